using Orleans.GrainDirectory;

namespace LadderQuiz.Server.Grains;

/// <summary>Registers an activation in the cluster's grain directory again, after the directory was lost.</summary>
internal static class DirectoryClaim
{
    /// <summary>True when the entry is this activation's; false when another node registered the grain meanwhile.</summary>
    public static async Task<bool> ReclaimAsync(IServiceProvider services, IGrainContext activation)
    {
        if (services.GetKeyedService<IGrainDirectory>(GrainDirectoryAttribute.DEFAULT_GRAIN_DIRECTORY) is not { } directory)
        {
            return true;
        }

        var winner = await directory.Register(activation.Address, previousAddress: null);
        return winner is null || winner.Equals(activation.Address);
    }
}
