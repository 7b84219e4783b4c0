/*
 * Decodes one profile file through ProfileFile.TryRead, prints its values, then walks the
 * remaining arguments as expectations about them. Mismatches gather in a list and are reported
 * together at the end. The exit code is 0 when every expectation holds, 1 when the file cannot be
 * read or decoded or an expectation fails, and 2 for wrong usage. With a file name alone, decoding
 * is the whole check.
 */
#:project ../src/Coil.Game/Coil.Game.csproj
// Reads a player profile file with the game's own decoder and checks what an end-to-end run left in it.
// Usage: dotnet run --file .ci/ProfileCheck.cs -- FILE [--nickname NAME] [--skin N] [--min-best N] [--last N] [--scored]
// "--scored" asks for a finished game in the record: best score at least the last score.
using Coil.Game.Shell;

if (args.Length < 1)
{
    Console.Error.WriteLine("usage: ProfileCheck FILE [--nickname NAME] [--skin N] [--min-best N] [--last N] [--scored]");
    return 2;
}
PlayerProfilePOCO? profile;
string? error;
try
{
    using var file = File.OpenRead(args[0]);
    if (!ProfileFile.TryRead(file, out profile, out error))
    {
        Console.Error.WriteLine($"profile-check: {args[0]} does not decode: {error}");
        return 1;
    }
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"profile-check: cannot read {args[0]}: {e.Message}");
    return 1;
}
Console.WriteLine($"profile-check: nickname \"{profile.Nickname}\", skin {profile.skin}, coins {profile.coins}, control scheme {profile.inputScheme}, " +
                  $"ads off {profile.adsDisabled}, best {profile.bestScore}, last {profile.lastScore}");
var failures = new List<string>();
for (int i = 1; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard needs a value after the option; without one the option falls to the default
        // case and exits with 2. Taking the value with ++i moves past it, so an option at index 1
        // leaves the loop to go on at 3.
        case "--nickname" when i + 1 < args.Length:
            string name = args[++i];
            if (profile.Nickname != name) failures.Add($"nickname is \"{profile.Nickname}\", expected \"{name}\"");
            break;
        case "--skin" when i + 1 < args.Length:
            int skin = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            if (profile.skin != skin) failures.Add($"skin is {profile.skin}, expected {skin}");
            break;
        case "--min-best" when i + 1 < args.Length:
            int min = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            if (profile.bestScore < min) failures.Add($"best score is {profile.bestScore}, expected at least {min}");
            break;
        case "--last" when i + 1 < args.Length:
            int last = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            if (profile.lastScore != last) failures.Add($"last score is {profile.lastScore}, expected {last}");
            break;
        // Takes no value. Best 50 with last 80 fails, as does a negative last score; 0 and 0 pass.
        case "--scored":
            if (profile.bestScore < profile.lastScore || profile.lastScore < 0)
                failures.Add($"best {profile.bestScore} and last {profile.lastScore} do not look like a finished game");
            break;
        // Ends the run at once, before the mismatches found so far are printed.
        default:
            Console.Error.WriteLine($"profile-check: unknown argument {args[i]}");
            return 2;
    }
}
foreach (string f in failures) Console.Error.WriteLine("profile-check: " + f);
return failures.Count == 0 ? 0 : 1;
