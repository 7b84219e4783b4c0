using System.Collections;
using Coil.Engine.Core;

namespace Coil.Game.Shell;

/// <summary>
/// The consent screen at start-up. Consent given in an earlier run goes straight on; otherwise the panel waits for
/// its accept button. Either way the main menu follows three seconds after the consent is settled.
/// </summary>
public sealed class testGdpr : Component
{
    public const float MainMenuDelay = 3f;

    public GameObject? Gdpr;
    public string linkPrivacy = "";

    /// <summary>Shown while the main menu is on its way (a loading bar), once consent is settled.</summary>
    public GameObject? loadingScreen;

    /// <summary>Set once the main-menu sequence has begun; a second accept does not begin another.</summary>
    public bool consentSettled;

    protected override void Start()
    {
        var ads = Runtime.Services.Ads;
        if (ads.HasConsentRecorded)
        {
            ads.RecordConsent(true);
            ads.Initialize(Runtime);
            if (IsAlive(Gdpr)) Gdpr!.SetActive(false);
            BeginMainMenuSequence();
        }
        else if (IsAlive(Gdpr))
        {
            Gdpr!.SetActive(true);
        }
    }

    public void AcceptPrivacy()
    {
        var ads = Runtime.Services.Ads;
        ads.RecordConsent(true);
        ads.Initialize(Runtime);
        if (IsAlive(Gdpr)) Gdpr!.SetActive(false);
        BeginMainMenuSequence();
    }

    public void privacylinkopen() => Runtime.Services.LinkOpener.Open(linkPrivacy);

    void BeginMainMenuSequence()
    {
        if (consentSettled) return;
        consentSettled = true;
        if (IsAlive(loadingScreen)) loadingScreen!.SetActive(true);
        StartCoroutine(LoadMainMenuLater());
    }

    IEnumerator LoadMainMenuLater()
    {
        yield return new WaitForSeconds(MainMenuDelay);
        Runtime.Scenes.LoadScene(GoToMainMenuScene.SceneName);
    }
}
