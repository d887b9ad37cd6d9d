namespace LadderQuiz.Menus;

/// <summary>Where the game's store listing lives: a deployment setting with a default.</summary>
public static class StoreSettings
{
    public const string DefaultStoreAddress = "https://play.google.com";

    /// <summary>The environment variable that overrides the store's web address.</summary>
    public const string EnvironmentVariable = "LADDERQUIZ_STORE_URL";

    /// <summary>The configured address when it is an http or https address; the default otherwise.</summary>
    public static string Resolve(string? configured) =>
        Uri.TryCreate(configured, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? configured!
            : DefaultStoreAddress;
}
