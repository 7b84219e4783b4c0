/*
 * Builds the rate-us dialog and wires its parts together. Each star button passes its value from 1
 * to 5 to the rating system, which holds the animator whose states recolour and pop the stars. A
 * separate checker object, handed back through the out parameter, holds the dialog's root, and the
 * Later button tells it of the delay before hiding that root. The states must match the star
 * images by index, so the array is filled before the states are added.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.UI;
using Coil.Game.Shell;

namespace Coil.Game.Scenes;

/// <summary>
/// The rate-us prompt: five star buttons over an animator with a state for every move from one count of lit stars
/// to another, and a later button. Hidden until the play counter asks for it.
/// </summary>
public static class RateUsPrompt
{
    public const float StarSize = 64f;
    /// <summary>
    /// Distance between star centres: with stars 64 wide, a step of 78 leaves a gap of 14.
    /// </summary>
    public const float StarStep = 78f;
    public const float StateSeconds = 0.35f;

    public static GameObject Build(GameObject parent, out checkrateus check)
    {
        var root = MenuDialogs.Dialog(parent, "RateUs", "Enjoying Coil?", "Tap a star to rate the game. It helps a lot.", new Vector2(600f, 330f), out var card);
        var starsGo = UiFactory.Node(card, "Stars", UiFactory.Center, new Vector2(0f, -40f), new Vector2(StarStep * 5f, StarSize + 16f));
        var stars = new UiImage[5];
        var rating = root.AddComponent<RatingSystem>();
        for (int i = 0; i < 5; i++)
        {
            // Declared inside the loop so that each click handler captures its own value;
            // capturing i itself would give every star the final count of 5.
            float value = i + 1;
            // Taking 2 from the index centres the row: the five stars sit at -156, -78, 0, 78 and
            // 156.
            var star = UiFactory.Node(starsGo, "Star" + (i + 1), UiFactory.Center, new Vector2((i - 2) * StarStep, 0f), new Vector2(StarSize, StarSize));
            var image = star.AddComponent<UiImage>();
            image.Texture = MenuTextures.Of(image.Runtime).Star();
            image.Color = MenuStyle.StarOff;
            var button = star.AddComponent<Button>();
            button.Colors = UiFactory.ButtonTints;
            button.OnClick.AddListener(() => rating.setRating(value));
            stars[i] = image;
        }
        var animator = starsGo.AddComponent<Animator>();
        AddStates(animator, stars);
        rating.ratingAnimator = animator;
        rating.startupRating = 1;
        rating.RateUs = root;

        // The checker hangs under the parent, beside the dialog and not inside it, so deactivating
        // the dialog's root does not deactivate the checker.
        var checker = parent.CreateChild("RateUsCheck").AddComponent<checkrateus>();
        checker.rateus = root;
        check = checker;
        UiFactory.Secondary(card, "Later", "Later", UiFactory.Bottom, new Vector2(0f, 24f), new Vector2(200f, 50f), () =>
        {
            checker.later();
            root.SetActive(false);
        });
        return root;
    }

    /// <summary>The twenty states "Rating{to}_f{from}": each star blends to its new colour, and the stars that change pop.</summary>
    public static void AddStates(Animator animator, UiImage[] stars)
    {
        for (int to = 1; to <= 5; to++)
        {
            for (int from = 1; from <= 5; from++)
            {
                // A move from a count to itself has no state, which leaves 5 x 5 - 5 = 20.
                if (to == from) continue;
                var state = animator.AddState(RatingSystem.StateName(to, from), StateSeconds);
                for (int i = 0; i < stars.Length; i++)
                {
                    var star = stars[i];
                    // A star is lit when its index is below the count. Going from 2 to 4, stars 0
                    // and 1 stay gold, stars 2 and 3 turn gold and pop, and star 4 stays off.
                    bool before = i < from, after = i < to;
                    var a = before ? MenuStyle.Gold : MenuStyle.StarOff;
                    var b = after ? MenuStyle.Gold : MenuStyle.StarOff;
                    state.AddTrack(AnimatorTracks.Color(star, a, b));
                    var pop = before != after
                        ? new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.5f, 1.25f), new Keyframe(1f, 1f))
                        : AnimationCurve.Constant(1f);
                    // Stars that do not change still get a track, held at 1, so each state defines
                    // the scale of the whole row.
                    state.AddTrack(AnimatorTracks.Scale(star.Transform, pop));
                }
            }
        }
    }
}
