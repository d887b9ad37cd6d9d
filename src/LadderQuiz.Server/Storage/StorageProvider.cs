/*
 * Names two database choices for storage; an unset value means Sqlite.
 */
namespace LadderQuiz.Server.Storage;

public enum StorageProvider
{
    Sqlite,
    PostgreSql,
}
