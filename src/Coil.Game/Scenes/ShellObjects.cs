using System.Numerics;
using Coil.Engine.Audio;
using Coil.Engine.Core;
using Coil.Engine.UI;
using Coil.Game.Assets;
using Coil.Game.Shell;

namespace Coil.Game.Scenes;

/// <summary>
/// The long-lived objects every scene relies on: the player profile, the first-run settings, the background music,
/// the random track player and the ads plugin object "myPlugins". Each scene builds its own copies; a copy whose
/// original already lives removes itself, so a run started in any scene has exactly one of each.
/// </summary>
public static class ShellObjects
{
    public const string MyPlugins = "myPlugins";

    public static void Build(Runtime rt)
    {
        // First-run settings before the music, which reads them as it comes to life.
        rt.CreateGameObject("InitialPlayerPrefs").AddComponent<InitialPlayerPrefs>();
        ProfileObject.Create(rt);
        Music(rt);
        Tracks(rt);
        if (rt.Find(MyPlugins) is null) Plugins(rt);
    }

    static void Music(Runtime rt)
    {
        var clip = rt.Resources.Load<AudioClip>(ProceduralAudio.BackgroundMusic);
        new Template<BackgroundMusic>(BackgroundMusic.ObjectName, go =>
        {
            var source = go.AddComponent<AudioSource>();
            source.Clip = clip;
            source.Loop = true;
            source.PlayOnAwake = clip is not null;
            return go.AddComponent<BackgroundMusic>();
        }).Instantiate(rt);
    }

    static void Tracks(Runtime rt)
    {
        var clips = new List<AudioClip>();
        foreach (string name in ProceduralAudio.TrackNames)
            if (rt.Resources.Load<AudioClip>(name) is { } clip) clips.Add(clip);
        new Template<audiomanager>(audiomanager.ObjectName, go =>
        {
            go.Tag = audioSwitch.AudioTag;
            var source = go.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            source.Volume = 0.35f;
            var player = go.AddComponent<audiomanager>();
            player.randomSound = source;
            player.audioSources = clips.ToArray();
            player.SwitchMusicAfterXSeconds = 30;
            return player;
        }).Instantiate(rt);
    }

    static void Plugins(Runtime rt)
    {
        var tool = new Template<Androidtoole>(MyPlugins, plugins =>
        {
            plugins.AddComponent<MobileAdsPlugin>();
            var tool = plugins.AddComponent<Androidtoole>();
            tool.appId = "local-app";
            tool.rewardedAdUnitId = "local-rewarded";
            tool.interstitialAdUnitId = "local-interstitial";

            // The reward error panel sits on the plugin's own canvas, above every scene.
            // In VR it floats before the head, nearer than any HUD, where the gaze can reach its button.
            var canvasGo = plugins.CreateChild("PluginCanvas");
            UiFactory.HudCanvas(canvasGo, sortingOrder: 900, nearer: 0.1f);
            var panel = UiFactory.Fill(canvasGo, "RewardErrorPanel");
            UiFactory.Scrim(panel, "Scrim");
            var card = UiFactory.Card(panel, "Card", UiFactory.Center, Vector2.Zero, new Vector2(520f, 260f));
            UiFactory.Text(card.GameObject, "Title", "No video this time", MenuStyle.HeadingSize * 0.8f, UiFactory.Top, new Vector2(0f, -34f),
                new Vector2(460f, 48f));
            UiFactory.Text(card.GameObject, "Body", "The video could not be shown or was closed early.\nNothing was changed.",
                MenuStyle.BodySize * 0.9f, UiFactory.Center, new Vector2(0f, 4f), new Vector2(470f, 64f), TextAnchor.MiddleCenter, MenuStyle.SubtleText);
            UiFactory.Primary(card.GameObject, "Close", "Close", UiFactory.Bottom, new Vector2(0f, 28f), new Vector2(200f, 52f), tool.close);
            panel.SetActive(false);
            tool.rewarderrorepanel0 = panel;
            return tool;
        }).Instantiate(rt);
        rt.DontDestroyOnLoad(tool.GameObject);
    }
}
