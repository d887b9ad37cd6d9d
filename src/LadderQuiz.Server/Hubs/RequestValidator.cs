/*
 * Checks what clients send to RealtimeHub against the configured limits and returns a Refusal, or
 * null when the argument may be used. The hub calls one check per request before it touches a
 * grain, and relies on a null answer to dereference what was checked. Profiles, create requests
 * and events share CheckTable for their key-value tables, and TextRules decides which characters
 * are refused. Apart from the limits and the minimum version, both read once at construction, no
 * state is kept.
 */
using System.Text;
using LadderQuiz.Realtime.Contracts;
using LadderQuiz.Server.Configuration;
using Microsoft.Extensions.Options;

namespace LadderQuiz.Server.Hubs;

/// <summary>Checks every argument a client sends against the limits. Each check returns null, or why it failed.</summary>
public sealed class RequestValidator
{
    private readonly RealtimeLimits _limits;
    /// <summary>
    /// Null when no minimum is configured; every application version is then accepted.
    /// </summary>
    private readonly Version? _minimumVersion;

    public RequestValidator(IOptions<RealtimeServerOptions> options)
    {
        _limits = options.Value.Limits;
        var minimum = options.Value.MinimumAppVersion;
        if (!string.IsNullOrWhiteSpace(minimum))
        {
            // Fails at construction rather than at the first hello: "1.4-beta" is read as 1.4,
            // while "v1.4" has no leading number and throws.
            _minimumVersion = LeadingVersion(minimum.Trim())
                ?? throw new InvalidOperationException($"Realtime:MinimumAppVersion \"{minimum}\" does not start with a version number");
        }
    }

    public RealtimeLimits Limits => _limits;

    /// <summary>
    /// A null result guarantees a request with a valid application version; region and token may
    /// still be missing, and Hello deals with both.
    /// </summary>
    public Refusal? CheckHello(HelloRequest? request)
    {
        if (request is null)
        {
            return Invalid("hello is missing");
        }

        if (request.ProtocolVersion != RealtimeProtocol.Version)
        {
            return Invalid($"protocol {request.ProtocolVersion} is not served (this server speaks {RealtimeProtocol.Version})");
        }

        // An empty region is allowed, since Hello puts the default in its place.
        if (!string.IsNullOrEmpty(request.Region) && !IsScopeName(request.Region, _limits.MaxRegionLength))
        {
            return Invalid("region must be 1 to " + _limits.MaxRegionLength + " letters, digits, '.', '-' or '_'");
        }

        if (!IsScopeName(request.AppVersion, _limits.MaxAppVersionLength))
        {
            return Invalid("application version must be 1 to " + _limits.MaxAppVersionLength + " letters, digits, '.', '-' or '_'");
        }

        if (request.Token is { Length: var length } && length > _limits.MaxTokenLength)
        {
            return Invalid("token is too long");
        }

        // Comes last because reading the version relies on the name check above having ruled out
        // null.
        return IsBelowMinimum(request.AppVersion)
            ? new Refusal(ErrorCodes.UpdateRequired, $"application version {request.AppVersion} is no longer served; the lowest is {_minimumVersion}")
            : null;
    }

    /// <summary>
    /// Null is valid and means that no profile was sent; SetProfile, which needs one, refuses null
    /// itself.
    /// </summary>
    public Refusal? CheckProfile(PlayerProfile? profile)
    {
        if (profile is null)
        {
            return null;
        }

        // A missing nick name is refused, an empty one is accepted.
        if (profile.NickName is null || profile.NickName.Length > _limits.MaxNickNameLength)
        {
            return Invalid("nick name must be at most " + _limits.MaxNickNameLength + " characters");
        }

        if (TextRules.FirstRefused(profile.NickName) is { } refused)
        {
            return new Refusal(ErrorCodes.InvalidCharacters, $"nick name holds {refused}: no control, direction or zero-width characters");
        }

        return CheckTable(profile.Properties, _limits.MaxProperties, _limits.MaxPropertiesBytes, "custom properties");
    }

    /// <summary>
    /// A null result guarantees a request, a usable name and a player limit in range; its profile
    /// may still be null.
    /// </summary>
    public Refusal? CheckCreate(CreateRoomRequest? request)
    {
        if (request is null)
        {
            return Invalid("create request is missing");
        }

        if (!IsText(request.Name, 1, _limits.MaxRoomNameLength))
        {
            return Invalid("room name must be 1 to " + _limits.MaxRoomNameLength + " characters, none of them control characters");
        }

        if (request.MaxPlayers < 1 || request.MaxPlayers > _limits.MaxPlayersPerRoom)
        {
            return Invalid("maximum players must be 1 to " + _limits.MaxPlayersPerRoom);
        }

        return CheckProfile(request.Profile);
    }

    /// <summary>
    /// The event code range includes both ends, and an event without a payload is valid.
    /// </summary>
    public Refusal? CheckEvent(byte code, WireTable? payload)
    {
        if (code < RealtimeProtocol.MinEventCode || code > RealtimeProtocol.MaxEventCode)
        {
            return Invalid($"event code must be {RealtimeProtocol.MinEventCode} to {RealtimeProtocol.MaxEventCode}");
        }

        return CheckTable(payload, _limits.MaxPayloadEntries, _limits.MaxPayloadBytes, "payload");
    }

    /// <summary>
    /// Checks the entry count, the keys, the total size and then the characters of the values. The
    /// size is a computed charge: the string entry "a" = "hello" costs 1 + 5 + 2 = 8 and an integer
    /// under "hp" costs 2 + 6 = 8, so together they count as 16 bytes.
    /// </summary>
    private Refusal? CheckTable(WireTable? table, int maxEntries, int maxBytes, string what)
    {
        if (table is null)
        {
            return null;
        }

        // Strings and integers share one allowance; counting first keeps the loops below to at
        // most maxEntries keys.
        var entries = (table.Strings?.Count ?? 0) + (table.Integers?.Count ?? 0);
        if (entries > maxEntries)
        {
            return Invalid($"{what} may hold at most {maxEntries} entries");
        }

        var bytes = 0;
        if (table.Strings is { } strings)
        {
            foreach (var (key, value) in strings)
            {
                if (!IsKey(key) || value is null)
                {
                    return Invalid($"{what} has an empty, overlong or missing key or value");
                }

                bytes += Encoding.UTF8.GetByteCount(key) + Encoding.UTF8.GetByteCount(value) + 2;
            }
        }

        if (table.Integers is { } integers)
        {
            foreach (var key in integers.Keys)
            {
                // A key may occur in only one of the two maps, so a name never stands for both a
                // string and an integer.
                if (!IsKey(key) || (table.Strings?.ContainsKey(key) ?? false))
                {
                    return Invalid($"{what} has an empty, overlong or doubled key");
                }

                bytes += Encoding.UTF8.GetByteCount(key) + 6;
            }
        }

        if (bytes > maxBytes)
        {
            return Invalid($"{what} is {bytes} bytes, more than {maxBytes}");
        }

        // Values are scanned only after the size check, so the scan is bounded by maxBytes. Keys
        // need no second look, as IsKey has already applied the same character rules.
        if (table.Strings is { } values)
        {
            foreach (var (key, value) in values)
            {
                if (TextRules.FirstRefused(value) is { } refused)
                {
                    return new Refusal(ErrorCodes.InvalidCharacters, $"{what} value of \"{key}\" holds {refused}: no control, direction or zero-width characters");
                }
            }
        }

        return null;
    }

    private static Refusal Invalid(string message) => new(ErrorCodes.InvalidArgument, message);

    /// <summary>True when the version's leading number (e.g. 1.4 of "1.4.2-de") is below the configured minimum.</summary>
    private bool IsBelowMinimum(string appVersion) =>
        _minimumVersion is { } minimum && (LeadingVersion(appVersion) is not { } version || version < minimum);

    /// <summary>
    /// Reads the digits and dots at the start of the text: "1.4.2-de" gives 1.4.2, "de" gives null.
    /// IsBelowMinimum treats null as too old once a minimum is set.
    /// </summary>
    private static Version? LeadingVersion(string text)
    {
        var end = 0;
        while (end < text.Length && (char.IsAsciiDigit(text[end]) || text[end] == '.'))
        {
            end++;
        }

        var numeric = text[..end].Trim('.');
        if (numeric.Length == 0)
        {
            return null;
        }

        // Version needs at least two parts, so "2" is read as 2.0.
        if (!numeric.Contains('.', StringComparison.Ordinal))
        {
            numeric += ".0";
        }

        // Doubled dots, more than four parts or a part too large for an int do not parse and give
        // null. An absent part ranks below zero when compared, so 1.4 is lower than 1.4.0.
        return Version.TryParse(numeric, out var version) ? version : null;
    }

    private bool IsKey(string? key) => key is not null && IsText(key, 1, _limits.MaxKeyLength);

    /// <summary>
    /// Lengths count UTF-16 units, so an emoji outside the basic plane uses two of them.
    /// </summary>
    private static bool IsText(string? text, int minLength, int maxLength)
    {
        if (text is null || text.Length < minLength || text.Length > maxLength)
        {
            return false;
        }

        return TextRules.FirstRefused(text) is null;
    }

    /// <summary>
    /// ASCII only, so letters such as "é" are refused; null and empty text fail too.
    /// </summary>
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
