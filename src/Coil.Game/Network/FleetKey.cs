using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Coil.Game.Network;

/// <summary>
/// The secret a room directory shares with the rooms of its fleet. A room signs each heartbeat and leave with it, so
/// that nobody else who can reach the directory's HTTP port can take a room out, fake its counts or mark it
/// draining. The key itself is never written anywhere: not to the log, not in an error, not by ToString.
/// </summary>
public sealed class FleetKey
{
    public const string EnvironmentVariable = "COIL_FLEET_KEY";

    /// <summary>The header a signed request carries: "t=UNIX_MILLISECONDS,sig=HEX".</summary>
    public const string Header = "X-Coil-Fleet-Signature";

    /// <summary>Shorter secrets are guessable; 32 random bytes as hex (openssl rand -hex 32) is what we suggest.</summary>
    public const int MinLength = 16;

    /// <summary>A key file larger than this is not a key file.</summary>
    public const int MaxLength = 4096;

    /// <summary>How far a signature's time may be from the directory's clock before it is refused.</summary>
    public static readonly TimeSpan MaxSkew = TimeSpan.FromSeconds(30);

    // Set apart from any other use the same secret might be put to.
    static readonly byte[] Context = "coil-fleet-1\n"u8.ToArray();

    readonly byte[] _key;

    FleetKey(byte[] key) => _key = key;

    /// <summary>A key from its text (tests, and the loaders below); null with a reason when it is unfit.</summary>
    public static FleetKey? FromText(string text, out string? error)
    {
        // A key file written by echo or an editor ends in a newline that is not part of the secret.
        var trimmed = text.Trim();
        error = trimmed.Length < MinLength ? $"is shorter than {MinLength} characters" : null;
        return error is null ? new FleetKey(Encoding.UTF8.GetBytes(trimmed)) : null;
    }

    /// <summary>
    /// The key from <paramref name="file"/> if one was given, else from <see cref="EnvironmentVariable"/>; null and
    /// no error when neither is set. Errors name where the key was looked for, never what it holds.
    /// </summary>
    public static bool TryLoad(string? file, string? environment, out FleetKey? key, out string? error)
    {
        key = null;
        error = null;
        if (file is not null)
        {
            string text;
            try
            {
                var info = new FileInfo(file);
                if (!info.Exists)
                {
                    error = $"fleet key file {file} does not exist";
                    return false;
                }
                if (info.Length > MaxLength)
                {
                    error = $"fleet key file {file} is larger than {MaxLength} bytes";
                    return false;
                }
                text = File.ReadAllText(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = $"fleet key file {file} could not be read ({e.GetType().Name})";
                return false;
            }
            key = FromText(text, out var unfit);
            if (unfit is not null) error = $"fleet key file {file} {unfit}";
            return key is not null;
        }
        if (string.IsNullOrEmpty(environment)) return true;
        if (environment.Length > MaxLength)
        {
            error = $"{EnvironmentVariable} is longer than {MaxLength} characters";
            return false;
        }
        key = FromText(environment, out var bad);
        if (bad is not null) error = $"{EnvironmentVariable} {bad}";
        return key is not null;
    }

    /// <summary>
    /// True when others than the owner may read the key file: the directory and rooms still start, but say so.
    /// </summary>
    public static bool ReadableByOthers(string file)
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            var mode = File.GetUnixFileMode(file);
            return (mode & (UnixFileMode.GroupRead | UnixFileMode.OtherRead)) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The header value for a request of <paramref name="address"/> with this body, at <paramref name="stamp"/>.</summary>
    public string Sign(string address, long stamp, ReadOnlySpan<byte> body)
    {
        Span<byte> mac = stackalloc byte[HMACSHA256.HashSizeInBytes];
        Compute(address, stamp, body, mac);
        return "t=" + stamp.ToString(CultureInfo.InvariantCulture) + ",sig=" + Convert.ToHexStringLower(mac);
    }

    /// <summary>Reads a header value into its time and signature; false when it is not one of ours.</summary>
    public static bool TryParseHeader(string? value, out long stamp, out byte[] signature)
    {
        stamp = 0;
        signature = [];
        if (value is null || value.Length > 200) return false;
        var parts = value.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length != 2 || !parts[0].StartsWith("t=", StringComparison.Ordinal) || !parts[1].StartsWith("sig=", StringComparison.Ordinal))
            return false;
        if (!long.TryParse(parts[0].AsSpan(2), NumberStyles.None, CultureInfo.InvariantCulture, out stamp) || stamp <= 0) return false;
        var hex = parts[1].AsSpan(4);
        if (hex.Length != HMACSHA256.HashSizeInBytes * 2) return false;
        try
        {
            signature = Convert.FromHexString(hex);
        }
        catch (FormatException)
        {
            return false;
        }
        return true;
    }

    /// <summary>Whether <paramref name="signature"/> was made with this key for exactly this address, time and body.</summary>
    public bool Verify(string address, long stamp, ReadOnlySpan<byte> body, ReadOnlySpan<byte> signature)
    {
        Span<byte> expected = stackalloc byte[HMACSHA256.HashSizeInBytes];
        Compute(address, stamp, body, expected);
        // Constant time: how many leading bytes matched must not show in how long the answer took.
        return CryptographicOperations.FixedTimeEquals(expected, signature);
    }

    void Compute(string address, long stamp, ReadOnlySpan<byte> body, Span<byte> mac)
    {
        using var hmac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, _key);
        hmac.AppendData(Context);
        hmac.AppendData(Encoding.UTF8.GetBytes(address + "\n" + stamp.ToString(CultureInfo.InvariantCulture) + "\n"));
        hmac.AppendData(body);
        hmac.GetHashAndReset(mac);
    }

    public override string ToString() => "fleet key (not shown)";
}
