using System.Globalization;
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.UI;
using Coil.Game.Scenes;
using Coil.Game.Shell;
using GazeInput;

namespace Coil.Desktop.Platform;

/// <summary>
/// The full-screen panel of the local ads stand-in, above every scene and surviving scene changes. An interstitial
/// offers its close button once its wait is over; a rewarded video counts down and completes on its own, and closing
/// it early reports not completed. The music fades out while a panel is up.
/// </summary>
public sealed class LocalAdPanel : Component
{
    public enum Kind
    {
        Interstitial,
        Rewarded,
    }

    public Kind kind;
    public float seconds;
    public Action<bool, string>? closed;
    public UiText? status;
    public Button? closeButton;
    public UiText? closeCaption;

    float _left;
    int _shown = int.MinValue;
    bool _done;

    /// <summary>Builds and shows a panel; it removes itself when it closes.</summary>
    public static LocalAdPanel Open(Runtime runtime, Kind kind, float seconds, Action<bool, string>? closed)
    {
        var panel = new Template<LocalAdPanel>("LocalAd", go =>
        {
            var p = go.AddComponent<LocalAdPanel>();
            p.kind = kind;
            p.seconds = Math.Max(0f, seconds);
            p.closed = closed;
            // In VR the panel floats before the head, nearest of all, instead of covering a screen there is none of.
            UiFactory.HudCanvas(go, sortingOrder: 1000, nearer: 0.15f);
            go.AddComponent<MuteBackgroundMusic>();
            Build(go, p);
            // The gaze pointer found its targets when the scene started; this button came later.
            if (runtime.Services.VrMode) p.closeButton!.GameObject.AddComponent<VRInteractiveItem>();
            return p;
        }).Instantiate(runtime);
        runtime.DontDestroyOnLoad(panel.GameObject);
        runtime.Log.Info(kind == Kind.Interstitial ? "Ads: showing a local interstitial." : "Ads: showing a local rewarded video.");
        return panel;
    }

    static void Build(GameObject go, LocalAdPanel p)
    {
        var back = Child(go, "Backdrop");
        back.GetComponent<UiRect>()!.Stretch();
        back.AddComponent<UiImage>().Color = new Vector4(0.03f, 0.04f, 0.07f, 0.97f);

        Label(go, "Heading", p.kind == Kind.Interstitial ? "Advertisement" : "Rewarded video", 44f, new Vector2(0f, 120f), new Vector4(1f, 0.79f, 0.3f, 1f));
        Label(go, "Body", "This space stands in for an advertisement.\nNothing is loaded, sent or tracked.", 24f, new Vector2(0f, 30f),
            new Vector4(0.85f, 0.89f, 0.96f, 1f));
        p.status = Label(go, "Status", "", 24f, new Vector2(0f, -50f), new Vector4(0.6f, 0.66f, 0.75f, 1f));

        var button = Child(go, "Close");
        button.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -140f), new Vector2(260f, 58f));
        button.AddComponent<UiImage>().Color = new Vector4(0.16f, 0.23f, 0.34f, 1f);
        p.closeButton = button.AddComponent<Button>();
        p.closeButton.OnClick.AddListener(p.CloseEarly);
        var caption = Child(button, "Caption");
        caption.GetComponent<UiRect>()!.Stretch();
        p.closeCaption = caption.AddComponent<UiText>();
        p.closeCaption.Alignment = TextAnchor.MiddleCenter;
        p.closeCaption.FontSize = 24f;
        p.closeCaption.RaycastTarget = false;
        p.closeCaption.Color = new Vector4(0.92f, 0.95f, 1f, 1f);
    }

    static GameObject Child(GameObject parent, string name)
    {
        var go = parent.CreateChild(name);
        go.AddComponent<UiRect>();
        return go;
    }

    static UiText Label(GameObject parent, string name, string text, float size, Vector2 position, Vector4 color)
    {
        var go = Child(parent, name);
        go.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0.5f), position, new Vector2(1000f, size * 3f));
        var label = go.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = color;
        label.RaycastTarget = false;
        return label;
    }

    protected override void Start()
    {
        _left = seconds;
        Refresh();
    }

    protected override void Update()
    {
        if (_done) return;
        _left -= Time.DeltaTime;
        if (kind == Kind.Rewarded && _left <= 0f)
        {
            Finish(completed: true);
            return;
        }
        Refresh();
    }

    void Refresh()
    {
        int whole = (int)MathF.Ceiling(MathF.Max(0f, _left));
        bool canClose = kind == Kind.Rewarded || _left <= 0f;
        if (closeButton is not null) closeButton.Interactable = canClose;
        if (whole == _shown) return;
        _shown = whole;
        string n = whole.ToString(CultureInfo.InvariantCulture);
        if (kind == Kind.Interstitial)
        {
            if (status is not null) status.Text = whole > 0 ? "You can close this in " + n + " s." : "Thanks for playing.";
            if (closeCaption is not null) closeCaption.Text = whole > 0 ? "Close (" + n + ")" : "Close";
        }
        else
        {
            if (status is not null) status.Text = "Your reward arrives in " + n + " s.";
            if (closeCaption is not null) closeCaption.Text = "Close without reward";
        }
    }

    /// <summary>The close button: an interstitial just ends; a rewarded video closed early earns nothing.</summary>
    public void CloseEarly()
    {
        if (_done) return;
        if (kind == Kind.Interstitial && _left > 0f) return;
        Finish(completed: false);
    }

    void Finish(bool completed)
    {
        _done = true;
        Destroy(GameObject);
        if (kind == Kind.Rewarded) closed?.Invoke(completed, DesktopAdsProvider.NetworkName);
    }
}
