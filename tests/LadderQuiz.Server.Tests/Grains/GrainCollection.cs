/*
 * Shares one GrainClusterFixture, and so one silo, among the collection's test classes.
 */
namespace LadderQuiz.Server.Tests.Grains;

[CollectionDefinition(Name)]
public sealed class GrainCollection : ICollectionFixture<GrainClusterFixture>
{
    public const string Name = "grains";
}
