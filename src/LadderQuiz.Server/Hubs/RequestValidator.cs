using System.Text;
using LadderQuiz.Realtime.Contracts;
using LadderQuiz.Server.Configuration;
using Microsoft.Extensions.Options;

namespace LadderQuiz.Server.Hubs;

/// <summary>Checks every argument a client sends against the limits. Each check returns null, or why it failed.</summary>
public sealed class RequestValidator
{
    private readonly RealtimeLimits _limits;

    public RequestValidator(IOptions<RealtimeServerOptions> options)
    {
        _limits = options.Value.Limits;
    }

    public RealtimeLimits Limits => _limits;

    public string? CheckHello(HelloRequest? request)
    {
        if (request is null)
        {
            return "hello is missing";
        }

        if (request.ProtocolVersion != RealtimeProtocol.Version)
        {
            return $"protocol {request.ProtocolVersion} is not served (this server speaks {RealtimeProtocol.Version})";
        }

        if (!string.IsNullOrEmpty(request.Region) && !IsScopeName(request.Region, _limits.MaxRegionLength))
        {
            return "region must be 1 to " + _limits.MaxRegionLength + " letters, digits, '.', '-' or '_'";
        }

        if (!IsScopeName(request.AppVersion, _limits.MaxAppVersionLength))
        {
            return "application version must be 1 to " + _limits.MaxAppVersionLength + " letters, digits, '.', '-' or '_'";
        }

        return request.Token is { Length: var length } && length > _limits.MaxTokenLength ? "token is too long" : null;
    }

    public string? CheckProfile(PlayerProfile? profile)
    {
        if (profile is null)
        {
            return null;
        }

        if (!IsText(profile.NickName, 0, _limits.MaxNickNameLength))
        {
            return "nick name must be at most " + _limits.MaxNickNameLength + " characters, none of them control characters";
        }

        return CheckTable(profile.Properties, _limits.MaxProperties, _limits.MaxPropertiesBytes, "custom properties");
    }

    public string? CheckCreate(CreateRoomRequest? request)
    {
        if (request is null)
        {
            return "create request is missing";
        }

        if (!IsText(request.Name, 1, _limits.MaxRoomNameLength))
        {
            return "room name must be 1 to " + _limits.MaxRoomNameLength + " characters, none of them control characters";
        }

        if (request.MaxPlayers < 1 || request.MaxPlayers > _limits.MaxPlayersPerRoom)
        {
            return "maximum players must be 1 to " + _limits.MaxPlayersPerRoom;
        }

        return CheckProfile(request.Profile);
    }

    public string? CheckEvent(byte code, WireTable? payload)
    {
        if (code < RealtimeProtocol.MinEventCode || code > RealtimeProtocol.MaxEventCode)
        {
            return $"event code must be {RealtimeProtocol.MinEventCode} to {RealtimeProtocol.MaxEventCode}";
        }

        return CheckTable(payload, _limits.MaxPayloadEntries, _limits.MaxPayloadBytes, "payload");
    }

    private string? CheckTable(WireTable? table, int maxEntries, int maxBytes, string what)
    {
        if (table is null)
        {
            return null;
        }

        var entries = (table.Strings?.Count ?? 0) + (table.Integers?.Count ?? 0);
        if (entries > maxEntries)
        {
            return $"{what} may hold at most {maxEntries} entries";
        }

        var bytes = 0;
        if (table.Strings is { } strings)
        {
            foreach (var (key, value) in strings)
            {
                if (!IsKey(key) || value is null)
                {
                    return $"{what} has an empty, overlong or missing key or value";
                }

                bytes += Encoding.UTF8.GetByteCount(key) + Encoding.UTF8.GetByteCount(value) + 2;
            }
        }

        if (table.Integers is { } integers)
        {
            foreach (var key in integers.Keys)
            {
                if (!IsKey(key) || (table.Strings?.ContainsKey(key) ?? false))
                {
                    return $"{what} has an empty, overlong or doubled key";
                }

                bytes += Encoding.UTF8.GetByteCount(key) + 6;
            }
        }

        return bytes > maxBytes ? $"{what} is {bytes} bytes, more than {maxBytes}" : null;
    }

    private bool IsKey(string? key) => key is not null && IsText(key, 1, _limits.MaxKeyLength);

    private static bool IsText(string? text, int minLength, int maxLength)
    {
        if (text is null || text.Length < minLength || text.Length > maxLength)
        {
            return false;
        }

        foreach (var character in text)
        {
            if (char.IsControl(character))
            {
                return false;
            }
        }

        return true;
    }

    private static bool IsScopeName(string? text, int maxLength)
    {
        if (string.IsNullOrEmpty(text) || text.Length > maxLength)
        {
            return false;
        }

        foreach (var character in text)
        {
            if (!char.IsAsciiLetterOrDigit(character) && character is not ('.' or '-' or '_'))
            {
                return false;
            }
        }

        return true;
    }
}
