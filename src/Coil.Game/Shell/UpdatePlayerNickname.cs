using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Game.Shell;

/// <summary>
/// The nickname field: shows the profile's name (a generated one in VR mode, where there is no keyboard) and hands
/// the text to the profile when editing ends.
/// </summary>
public sealed class UpdatePlayerNickname : Component
{
    public InputField? nicknameField;

    protected override void Start()
    {
        if (!IsAlive(nicknameField)) return;
        // The field drops control characters and cuts to its limit, so a damaged or huge stored name shows tidily.
        nicknameField!.SetTextWithoutNotify(PlayerProfile.Of(Runtime)?.nickname ?? "");
        if (Runtime.Services.VrMode) nicknameField.SetTextWithoutNotify(GiveSnakeRandomName.GenerateRandomName(Random));
    }

    public void OnEndEdit()
    {
        if (!IsAlive(nicknameField)) return;
        var profile = PlayerProfile.Of(Runtime);
        if (profile is not null) profile.Nickname = nicknameField!.Text;
    }
}
