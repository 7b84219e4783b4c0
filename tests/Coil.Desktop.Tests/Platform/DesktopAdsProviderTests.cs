/*
 * Drives the local ads provider through a headless host, with time advanced by stepping frames.
 * Setup builds the host, two scenes and the provider, all on one in-memory settings store. A test
 * calls Ready to record consent and start the provider, shows an advertisement, then steps frames
 * or clicks and looks at whether the panel is still there and what the callback reported.
 */
using System.Numerics;
using Coil.Desktop.Platform;
using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.Platform;
using Coil.Engine.UI;

namespace Coil.Desktop.Tests.Platform;

/// <summary>The local ads stand-in, run headless: consent kept, panels that close as promised, callbacks in the frame loop.</summary>
public class DesktopAdsProviderTests
{
    sealed class Setup
    {
        public Setup(bool vr = false)
        {
            // The same store goes to the host's services and to the provider, so a second provider
            // built on it sees what the first recorded.
            Settings = new InMemorySettingsStore();
            Host = new HeadlessHost(seed: 1, log: Coil.Engine.Core.Log.InMemory(out var sink),
                services: new PlatformServices { Settings = Settings, VrMode = vr, DataFolder = PlatformServices.InMemory().DataFolder });
            Log = sink;
            Ads = new DesktopAdsProvider(Settings, Host.Runtime.Log);
            Host.Runtime.Scenes.Register("A", rt =>
            {
                rt.CreateGameObject("EventSystem").AddComponent<EventSystem>();
                // The VR test takes its main camera, with the VrHead on it, from this rig.
                if (vr) Coil.Game.Scenes.VrModuleTemplate.CreateMenuRig().Instantiate(rt);
            });
            Host.Runtime.Scenes.Register("B", rt => rt.CreateGameObject("EventSystem").AddComponent<EventSystem>());
            Host.LoadScene("A");
        }

        public InMemorySettingsStore Settings { get; }

        public HeadlessHost Host { get; }

        public MemoryLogSink Log { get; }

        public DesktopAdsProvider Ads { get; }

        public void Ready()
        {
            Ads.RecordConsent(true);
            Ads.Initialize(Host.Runtime);
        }

        public LocalAdPanel? Panel() => Host.Runtime.FindObjectOfType<LocalAdPanel>();

        /// <summary>
        /// Counts 60 frames to the second and rounds up, so 2.5 seconds is 150 frames.
        /// </summary>
        public void Run(float seconds) => Host.Step((int)MathF.Ceiling(seconds * 60f));

        /// <summary>
        /// Needs an open panel with a close button. Press and release fall in separate frames, so
        /// the input is seen both down and up.
        /// </summary>
        public void ClickClose()
        {
            var rect = Panel()!.closeButton!.GetComponent<UiRect>()!.GetScreenRect();
            var input = Host.Runtime.Input;
            input.PointerPosition = rect.Center;
            input.SetButton(PointerButton.Left, true);
            Host.Step();
            input.SetButton(PointerButton.Left, false);
            Host.Step();
        }
    }

    [Fact]
    public void Consent_is_kept_in_the_settings_store_for_later_runs_and_nothing_shows_before_it_and_start_up()
    {
        var s = new Setup();
        Assert.False(s.Ads.HasConsentRecorded);
        Assert.False(s.Ads.IsRewardedVideoReady());
        s.Ads.RecordConsent(true);
        Assert.False(s.Ads.IsInterstitialReady()); // not started yet
        Assert.True(new DesktopAdsProvider(s.Settings, s.Host.Runtime.Log).HasConsentRecorded);

        bool? completed = null;
        s.Ads.ShowRewardedVideo(s.Host.Runtime, (done, _) => completed = done);
        // A null would fail here as well, so this also shows that the callback ran within the
        // call, without a frame being stepped.
        Assert.False(completed);
        Assert.Null(s.Panel());
    }

    [Fact]
    public void A_rewarded_video_counts_down_completes_on_its_own_and_reports_once_inside_a_frame()
    {
        var s = new Setup();
        s.Ready();
        var reports = new List<(bool, string, int)>();
        s.Ads.ShowRewardedVideo(s.Host.Runtime, (done, network) => reports.Add((done, network, s.Host.Runtime.Time.FrameCount)));
        Assert.False(s.Ads.IsRewardedVideoReady()); // one at a time
        // Stops just short of the end. The report has to come within the next 0.3 seconds, that
        // is, between 4.9 and 5.2 seconds after the start.
        s.Run(4.9f);
        Assert.Empty(reports);
        Assert.NotNull(s.Panel());
        s.Run(0.3f);
        // Single throws if there is no report or more than one.
        Assert.Equal((true, DesktopAdsProvider.NetworkName), (reports.Single().Item1, reports.Single().Item2));
        s.Host.Step();
        Assert.Null(s.Panel());
        Assert.True(s.Ads.IsRewardedVideoReady());
    }

    [Fact]
    public void A_rewarded_video_closed_early_reports_not_completed()
    {
        var s = new Setup();
        s.Ready();
        var reports = new List<bool>();
        s.Ads.ShowRewardedVideo(s.Host.Runtime, (done, _) => reports.Add(done));
        s.Run(1f);
        s.ClickClose();
        // Runs past the time at which the video would have completed by itself, to show that
        // closing it early leaves no second report to come.
        s.Run(6f);
        Assert.Equal(new[] { false }, reports);
        Assert.Null(s.Panel());
    }

    [Fact]
    public void An_interstitial_outlives_the_scene_change_and_closes_only_after_its_wait()
    {
        var s = new Setup();
        s.Ready();
        s.Ads.ShowInterstitial(s.Host.Runtime);
        s.Host.Runtime.Scenes.LoadScene("B");
        s.Host.Step(2);
        Assert.Equal("B", s.Host.Runtime.Scenes.ActiveSceneName);
        Assert.NotNull(s.Panel());
        // This click comes too early and must leave the panel open; the same click two seconds
        // later closes it.
        s.ClickClose();
        Assert.NotNull(s.Panel());
        s.Run(2f);
        s.ClickClose();
        s.Host.Step();
        Assert.Null(s.Panel());
        Assert.Contains("Ads: showing a local interstitial.", s.Log.Infos);
    }

    [Fact]
    public void In_VR_an_interstitial_floats_before_the_head_and_a_gaze_on_its_button_closes_it()
    {
        var s = new Setup(vr: true);
        s.Ready();
        s.Host.Step();
        s.Ads.ShowInterstitial(s.Host.Runtime);
        s.Host.Step();
        var panel = s.Panel()!;
        var canvas = panel.GetComponent<Canvas>()!;
        Assert.Equal(CanvasRenderMode.WorldSpace, canvas.RenderMode);

        // Wait out the advertisement, then look at its close button.
        s.Run(6f);
        var head = Coil.Engine.Rendering.Camera.FindMain(s.Host.Runtime)!;
        Vector3 target = canvas.CanvasToWorld(panel.closeButton!.GetComponent<UiRect>()!.GetScreenRect().Center);
        Vector3 d = Vector3.Normalize(target - head.Transform.Position);
        var vrHead = head.GetComponent<Coil.Engine.Vr.VrHead>()!;
        // Look takes a change of angle in degrees, so the present yaw and pitch are subtracted.
        // Yaw is measured from +z towards +x: a direction of (0.6, 0, 0.8) gives a yaw of about
        // 36.9 and a pitch of 0.
        vrHead.Look(MathF.Atan2(d.X, d.Z) * 180f / MathF.PI - vrHead.Yaw, MathF.Asin(d.Y) * 180f / MathF.PI - vrHead.Pitch);
        // No button is pressed; holding the gaze on the target has to be enough.
        s.Run(2.5f);
        Assert.Null(s.Panel());
    }
}
