namespace LadderQuiz.BankLint;

public enum BankKind
{
    /// <summary>banks/&lt;name&gt;/level01.txt … level15.txt, one "@"-separated row per line.</summary>
    Rows,

    /// <summary>db/&lt;name&gt;.json, an object with a "questions" array of records.</summary>
    File,
}

public enum BankScript
{
    Latin,
    Cyrillic,
}

/// <summary>The language of a bank's texts: it picks the typography rules and the word lists.</summary>
public enum BankLanguage
{
    English,
    Russian,
    German,
    French,
    Spanish,
}

/// <summary>What one shipped bank must satisfy.</summary>
/// <param name="ExactCounts">Rows per level 1..15 (row banks); null for bank files.</param>
/// <param name="MinPerLevel">Least records per difficulty 1..15 (bank files).</param>
public sealed record BankDefinition(
    string Name,
    BankKind Kind,
    BankScript Script,
    int MaxQuestion,
    int MaxAnswer,
    IReadOnlyList<int>? ExactCounts,
    int MinPerLevel,
    BankLanguage Language)
{
    public const int Levels = 15;

    /// <summary>The path relative to the assets folder: the bank's folder or its file.</summary>
    public string Path => Kind == BankKind.Rows ? $"banks/{Name}" : $"db/{Name}.json";

    public static string LevelFileName(int level) => $"level{level:D2}.txt";

    public static readonly BankDefinition Russian = new(
        "russian", BankKind.Rows, BankScript.Cyrillic, 200, 45,
        [378, 407, 410, 389, 477, 406, 391, 364, 282, 331, 311, 254, 179, 167, 131], 0, BankLanguage.Russian);

    public static readonly BankDefinition Holiday = new(
        "holiday", BankKind.Rows, BankScript.Latin, 270, 58,
        [25, 23, 23, 23, 23, 21, 19, 19, 19, 19, 26, 22, 22, 22, 22], 0, BankLanguage.English);

    public static BankDefinition BankFile(string code) => new(code, BankKind.File, BankScript.Latin, 200, 45, null, 100, code switch
    {
        "de" => BankLanguage.German,
        "fr" => BankLanguage.French,
        "es" => BankLanguage.Spanish,
        _ => BankLanguage.English,
    });

    /// <summary>Every bank the game ships.</summary>
    public static IReadOnlyList<BankDefinition> All { get; } =
    [
        Russian,
        Holiday,
        BankFile("de"),
        BankFile("us"),
        BankFile("gb"),
        BankFile("fr"),
        BankFile("es"),
    ];
}
