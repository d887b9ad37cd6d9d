using LadderQuiz.Engine.Logging;
using LadderQuiz.Engine.Platform;
using StbImageSharp;

namespace LadderQuiz.Duel;

/// <summary>A decoded picture: RGBA bytes, four per pixel, rows from the top.</summary>
public sealed record DecodedPicture(int Width, int Height, byte[] Rgba);

/// <summary>Where decoded pictures go to be drawn; gives back the sprite name to show one by.</summary>
public interface IPictureSink
{
    string Add(DecodedPicture picture);
}

/// <summary>Names of the avatar pictures.</summary>
public static class AvatarPictures
{
    /// <summary>No picture: the avatar shows the silhouette drawn by the scene.</summary>
    public const string Default = "";

    /// <summary>The computer opponent: the avatar shows the robot drawn by the scene.</summary>
    public const string Robot = "robot";
}

/// <summary>
/// The rules for downloading an avatar whose address the other player chose: only from the game-services host
/// this game is configured with, over HTTPS (or any scheme on this machine's loopback), at most 1 MB and
/// 1024×1024, decoded from the bytes by a decoder of our own choosing. Anything else shows the default avatar.
/// </summary>
public sealed class AvatarPolicy
{
    public const int MaxBytes = 1024 * 1024;
    public const int MaxSide = 1024;

    /// <summary>The game-services host avatars may come from; null allows only loopback.</summary>
    public string? ServicesHost { get; init; }

    /// <summary>Where decoded pictures are kept for drawing; null keeps the default avatar.</summary>
    public IPictureSink? Pictures { get; init; }

    public bool Allows(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.UserInfo.Length > 0)
        {
            return false;
        }

        if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
        {
            return false;
        }

        if (uri.IsLoopback)
        {
            return true;
        }

        return uri.Scheme == Uri.UriSchemeHttps && ServicesHost is { Length: > 0 } host
            && string.Equals(uri.IdnHost, host, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Downloads and decodes the picture; the sprite name to show it by, or null for the default avatar.</summary>
    public async Task<string?> FetchAsync(string address)
    {
        var result = await PlatformServices.Web.DownloadAsync(address);
        if (!result.Success)
        {
            Log.Write($"Avatar not loaded: {result.Error}");
            return null;
        }

        var picture = Decode(result.Body, out var problem);
        if (picture is null)
        {
            Log.Write($"Avatar not loaded: {problem}");
            return null;
        }

        return Pictures?.Add(picture);
    }

    /// <summary>Decodes PNG or JPEG bytes within the size limits; null with the reason otherwise.</summary>
    public static DecodedPicture? Decode(byte[]? bytes, out string problem)
    {
        if (bytes is null || bytes.Length == 0)
        {
            problem = "no picture";
            return null;
        }

        if (bytes.Length > MaxBytes)
        {
            problem = $"{bytes.Length} bytes is over the limit of {MaxBytes}";
            return null;
        }

        try
        {
            using (var header = new MemoryStream(bytes, writable: false))
            {
                var info = ImageInfo.FromStream(header);
                if (info is not { } i || i.Width <= 0 || i.Height <= 0)
                {
                    problem = "not a picture";
                    return null;
                }

                if (i.Width > MaxSide || i.Height > MaxSide)
                {
                    problem = $"{i.Width}×{i.Height} is over the limit of {MaxSide}×{MaxSide}";
                    return null;
                }
            }

            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            problem = "";
            return new DecodedPicture(image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or EndOfStreamException)
        {
            problem = "the picture cannot be decoded";
            return null;
        }
    }
}
