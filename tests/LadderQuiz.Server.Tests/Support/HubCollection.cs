/*
 * Gives the test classes of the "hub" collection one common ServerFixture.
 */
namespace LadderQuiz.Server.Tests.Support;

[CollectionDefinition(Name)]
public sealed class HubCollection : ICollectionFixture<ServerFixture>
{
    public const string Name = "hub";
}
