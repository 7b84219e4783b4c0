/*
 * Draws one snake per skin in a real window and checks from the captured pixels that no two skins
 * look alike. The scene callback lays the snakes out by hand in rows and stores them in an array;
 * after the run, the same backbones tell where to sample the last frame. Each skin is boiled down
 * to four averages, and these are compared pair by pair.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Game.Scenes;
using Coil.Game.Simulation;
using Xunit.Abstractions;

namespace Coil.Desktop.Tests;

/// <summary>The eight skins side by side, as computer snakes wear them: each must tell apart from the others at a glance.</summary>
[Collection(WindowCollection.Name)]
public class SkinGalleryTests
{
    readonly ITestOutputHelper _output;

    public SkinGalleryTests(ITestOutputHelper output) => _output = output;

    [WindowFact]
    public void Every_skin_has_its_own_colours()
    {
        var snakes = new SnakeState[GameConfig.NUM_SNAKE_SKINS];
        string dir = Environment.GetEnvironmentVariable("COIL_SCREENSHOTS") ?? Path.Combine(Path.GetTempPath(), "coil-desktop-tests", "shots");
        var launcher = WindowRun.Run(r =>
        {
            var cam = WindowRun.AddCamera(r, orthographic: true);
            cam.OrthographicSize = 3f;
            var pellet = PelletTemplate.Create();
            for (int k = 0; k < snakes.Length; k++)
            {
                var s = ComputerSnakeTemplate.Create(pellet).Instantiate(r);
                // With the controller and the body script off, the backbone stays as laid out
                // below.
                s.GetComponent<AISnakeController>()!.Enabled = false;
                s.GetComponent<LocalSnakeBody>()!.Enabled = false;
                s.score = 400;
                s.snakeSkinID = k;
                s.isTurbo = k == 7;
                s.InitBackbone();
                // Rows run from y = 2.6 for skin 0 down to −2.65 for skin 7. All share one wave,
                // so neighbours stay 0.75 apart along their length.
                float y = 2.6f - k * 0.75f;
                // Points are added at the head, so the tail end goes first: x runs from −4.5 at i
                // = 40 to 3.5 at i = 0.
                for (int i = 40; i >= 0; i--) s.AddBackboneHeadPoint(new Vector2(3.5f - i * 0.2f, y + 0.2f * MathF.Sin(i * 0.4f)));
                snakes[k] = s;
            }
        }, frames: 3, screenshot: Path.Combine(dir, "skins.png"));
        var frame = launcher.Window!.LastFrame!;
        var cam = WindowRun.LastCamera!;

        // A skin's look in brief: its mean colour, and how colourful it is (zebra and rainbow both average grey).
        var means = new Vector4[snakes.Length];
        for (int k = 0; k < snakes.Length; k++)
        {
            var sum = Vector4.Zero;
            for (int i = 0; i < 40; i++)
            {
                Vector2 p = snakes[k].CalcBackboneParametizedPosition(0.5f + i * 0.1f).XY();
                var (r, g, b, _) = WindowRun.PixelAt(frame, cam, new Vector3(p, 0));
                // The spread between strongest and weakest channel is taken per pixel, before
                // averaging: pure red gives 255 and any grey 0, so a rainbow keeps a high value
                // though its mean colour is grey.
                sum += new Vector4(r, g, b, Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)));
            }
            means[k] = sum / 40f;
            _output.WriteLine($"skin {k}: mean colour and colourfulness {means[k]:F0}");
        }
        for (int a = 0; a < means.Length; a++)
            for (int b = a + 1; b < means.Length; b++)
                Assert.True(Vector4.Distance(means[a], means[b]) > 30f, $"skins {a} and {b} look alike: {means[a]:F0} and {means[b]:F0}");
    }
}
