/*
 * Exercises FleetKey on its own, with no directory running: loading a key from a file or an
 * environment value, then signing, parsing and verifying with it. TryLoad takes the environment
 * value as an argument, so the tests leave the process's own variables alone. It has three
 * outcomes: true with a key, true with neither key nor error when none is configured, and false
 * with an error that names the source but not the secret.
 */
using System.Text;
using Coil.Game.Network;

namespace Coil.Directory.Tests;

/// <summary>Where the fleet key comes from, and that it never shows in what is said about it.</summary>
public sealed class FleetKeyLoadingTests : IDisposable
{
    const string Secret = "0123456789abcdef-the-fleet-secret";
    readonly string _folder = System.IO.Directory.CreateTempSubdirectory("coil-fleet-key-").FullName;

    public void Dispose() => System.IO.Directory.Delete(_folder, recursive: true);

    string Write(string content)
    {
        var path = Path.Combine(_folder, "fleet.key");
        File.WriteAllText(path, content);
        return path;
    }

    [Fact]
    public void A_key_file_and_the_environment_give_the_same_key_whatever_whitespace_surrounds_it_and_the_file_wins()
    {
        var body = "{}"u8.ToArray();
        // The environment holds a different key on purpose: had it been used, the signatures
        // compared below would differ.
        Assert.True(FleetKey.TryLoad(Write(Secret + "\n"), environment: "a different key, long enough", out var fromFile, out var error), error);
        Assert.True(FleetKey.TryLoad(null, "  " + Secret + "\r\n", out var fromEnvironment, out error), error);
        string signature = fromFile!.Sign("127.0.0.1:3000", 1000, body);
        // Equal signatures over the same address, time and body show that the two keys are equal,
        // without reading the key itself. This relies on Sign giving the same result for the same
        // input.
        Assert.Equal(signature, fromEnvironment!.Sign("127.0.0.1:3000", 1000, body));
        Assert.True(FleetKey.TryParseHeader(signature, out long stamp, out var mac));
        Assert.True(fromEnvironment.Verify("127.0.0.1:3000", stamp, body, mac));
        Assert.DoesNotContain(Secret, fromFile.ToString());
    }

    [Fact]
    public void Neither_a_file_nor_the_environment_is_no_key_and_no_error()
    {
        // True alone does not mean there is a key, so a caller has to look at the key as well. An
        // empty environment value counts as unset.
        Assert.True(FleetKey.TryLoad(null, null, out var key, out var error));
        Assert.Null(key);
        Assert.Null(error);
        Assert.True(FleetKey.TryLoad(null, "", out key, out _));
        Assert.Null(key);
    }

    [Theory]
    [InlineData("missing", "does not exist")]
    [InlineData("", "is shorter than 16 characters")]
    [InlineData("short-secret\n", "is shorter than 16 characters")]
    [InlineData("huge", "is larger than 4096 bytes")]
    public void An_unfit_key_file_is_refused_with_its_path_and_never_its_content(string content, string complaint)
    {
        // "missing" and "huge" are markers: the first is a path never written, the second a file
        // of 33 + 5,000 = 5,033 bytes, over the 4,096 limit. The huge file begins with the secret,
        // so an error quoting its start would be caught below. "short-secret" has 12 characters,
        // under the minimum of 16.
        string path = content == "missing" ? Path.Combine(_folder, "nothing-here") : Write(content == "huge" ? Secret + new string('x', 5000) : content);

        // The environment offers a fit key, yet loading must still fail: a named file that is
        // unfit is an error, not a reason to fall back.
        Assert.False(FleetKey.TryLoad(path, environment: Secret, out var key, out var error));

        Assert.Null(key);
        Assert.Contains(path, error);
        Assert.Contains(complaint, error);
        Assert.DoesNotContain("short-secret", error);
        Assert.DoesNotContain(Secret, error);
    }

    [Fact]
    public void A_short_key_in_the_environment_is_refused_without_showing_it()
    {
        Assert.False(FleetKey.TryLoad(null, "hunter2", out var key, out var error));
        Assert.Null(key);
        Assert.Contains(FleetKey.EnvironmentVariable, error);
        Assert.DoesNotContain("hunter2", error);
    }

    [Theory]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite, false)]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead, true)]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.OtherRead, true)]
    public void A_key_file_others_may_read_is_noticed(UnixFileMode mode, bool readable)
    {
        // SetUnixFileMode is not supported on Windows and would throw, so there the test passes
        // without checking anything.
        if (OperatingSystem.IsWindows()) return;
        var path = Write(Secret);
        File.SetUnixFileMode(path, mode);
        // A read bit for either the group or others is enough; the owner's own bits do not count.
        Assert.Equal(readable, FleetKey.ReadableByOthers(path));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("t=1000")]
    [InlineData("t=1000,sig=zz")]
    [InlineData("t=-5,sig=0000000000000000000000000000000000000000000000000000000000000000")]
    [InlineData("t=0,sig=0000000000000000000000000000000000000000000000000000000000000000")]
    [InlineData("sig=0000000000000000000000000000000000000000000000000000000000000000,t=1000")]
    [InlineData("t=1000,sig=000000000000000000000000000000000000000000000000000000000000000g")]
    public void A_header_that_is_not_ours_does_not_parse(string? header)
    {
        // Covers an absent or empty header, a missing signature, characters that are not hex
        // digits, times of zero and below, and the two parts in the wrong order.
        Assert.False(FleetKey.TryParseHeader(header, out _, out _));
    }

    [Fact]
    public void A_signature_binds_the_address_the_time_and_every_byte_of_the_body()
    {
        var key = FleetKey.FromText(Secret, out _)!;
        var body = Encoding.UTF8.GetBytes("{\"address\":\"127.0.0.1:3000\",\"players\":1}");
        Assert.True(FleetKey.TryParseHeader(key.Sign("127.0.0.1:3000", 5000, body), out long stamp, out var mac));

        Assert.True(key.Verify("127.0.0.1:3000", stamp, body, mac));
        Assert.False(key.Verify("127.0.0.1:3001", stamp, body, mac));
        Assert.False(key.Verify("127.0.0.1:3000", stamp + 1, body, mac));
        var altered = (byte[])body.Clone();
        // The body ends in "1}", so the second byte from the end is the player count. Turning 1
        // into 2 keeps the length and the JSON valid, and only the signature can tell. The change
        // is made on a clone because the check after it needs the body intact.
        altered[^2] = (byte)'2';
        Assert.False(key.Verify("127.0.0.1:3000", stamp, altered, mac));
        // The first 16 bytes of a correct signature must not pass: a matching prefix is not a
        // match.
        Assert.False(key.Verify("127.0.0.1:3000", stamp, body, mac.AsSpan(0, 16)));
    }
}
