using Coil.Engine.Rendering;
using Coil.Engine.UI;
using Coil.Game.Presentation;
using Coil.Game.Scenes;
using Coil.Game.Shell;
using Coil.Game.Simulation;

namespace Coil.Game.Tests.Shell;

/// <summary>The menus' previews are real snakes on stages of their own, drawn into pictures the UI shows.</summary>
[Collection(ProfileCollection.Name)]
public sealed class SkinPreviewTests : IDisposable
{
    readonly ShellHost _shell = new();

    public SkinPreviewTests()
    {
        // The skins' textures and head materials, as the game registers them.
        Coil.Game.Assets.GameArt.RegisterAll(_shell.Runtime.Resources);
        _shell.Load(MainMenuScene.Name);
        _shell.Step(2);
    }

    public void Dispose() => _shell.Dispose();

    List<SkinPreviewStage> Stages()
    {
        var list = new List<SkinPreviewStage>();
        _shell.Runtime.FindObjectsOfType(list);
        return list;
    }

    [Fact]
    public void Every_shop_item_has_a_stage_with_its_skin_the_game_s_looks_and_a_camera_drawing_into_the_item_s_picture()
    {
        _shell.One<MenuController>().GoToMenu(_shell.Node("MenuCanvas/Shop"));
        _shell.Step(2);
        var content = _shell.Node("MenuCanvas/Shop/Frame/ScrollView/Content");
        var names = new List<string>();
        foreach (var child in content.Transform.Children)
        {
            var item = child.GameObject.GetComponent<SelectSkinButton>()!;
            var node = child.GameObject.Transform.Find("Preview")!.Find("PreviewSnake")!.GameObject;
            var image = node.GetComponent<UiImage>()!;
            var stage = Stages().Single(s => ReferenceEquals(s.image, image));
            Assert.Same(stage.picture, image.Texture);
            Assert.Same(stage.picture, stage.stageCamera!.TargetTexture);
            Assert.Equal(item.skinID, stage.snake!.snakeSkinID);
            // Drawn as the game draws snakes: the body strip with the snake shader, and the head pieces.
            var body = stage.snake.GetComponent<MeshRenderer>()!;
            Assert.Equal(SnakeMeshGenerator.ShaderName, body.Material.Shader.Name);
            Assert.Equal(SnakeMeshGenerator.SkinResourceName(item.skinID), ((Texture2D)body.Material.MainTexture!).Name);
            Assert.NotNull(stage.snake.Transform.Find("hade"));
            // Only the stage's own camera looks at its layer, and nothing of the stage is on another one.
            Assert.Equal(1 << SkinPreviewStage.PreviewLayer, stage.stageCamera.CullingMask);
            Assert.Equal(SkinPreviewStage.PreviewLayer, stage.snake.GameObject.Layer);
            Assert.All(stage.snake.Transform.Children, c => Assert.Equal(SkinPreviewStage.PreviewLayer, c.GameObject.Layer));
            names.Add(child.GameObject.Transform.Find("Name")!.GameObject.GetComponent<UiText>()!.Text);
        }
        Assert.Equal(8, names.Count);
        // Shown previews are drawn every other frame, taking turns.
        var shop = Stages();
        var drawn = new int[shop.Count];
        for (int f = 0; f < 4; f++)
        {
            _shell.Step();
            for (int i = 0; i < shop.Count; i++) if (shop[i].stageCamera!.Enabled) drawn[i]++;
        }
        // The menu's own preview lies under the shop: it is not drawn at all.
        for (int i = 0; i < shop.Count; i++) Assert.Equal(shop[i].image!.GameObject.ActiveInHierarchy ? 2 : 0, drawn[i]);
        Assert.Equal(8, shop.Count(s => s.image!.GameObject.ActiveInHierarchy));
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.DoesNotContain(names, n => n.StartsWith("Skin ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_hidden_preview_is_not_drawn_and_the_menu_s_preview_follows_the_profile_s_skin_head_pieces_included()
    {
        var stages = Stages();
        // The shop's items are made when it opens; until then only the menu's own preview stands.
        var menuStage = Assert.Single(stages);
        Assert.Equal(1, DrawnIn(menuStage, 2));

        PlayerProfile.Instance()!.skin = 4;
        _shell.Step(2);
        Assert.Equal(4, menuStage.snake!.snakeSkinID);
        Assert.Same(_shell.Runtime.Resources.Load<Material>("hadematerial4"), menuStage.generator!.mhad);
        Assert.Same(_shell.Runtime.Resources.Load<Material>("charm4"), menuStage.generator.mcar);

        _shell.One<MenuController>().GoToMenu(_shell.Node("MenuCanvas/Shop"));
        _shell.Run(1f);
        Assert.Equal(0, DrawnIn(menuStage, 4));
        Assert.Empty(_shell.Errors);
    }

    int DrawnIn(SkinPreviewStage stage, int frames)
    {
        int n = 0;
        for (int f = 0; f < frames; f++)
        {
            _shell.Step();
            if (stage.stageCamera!.Enabled) n++;
        }
        return n;
    }

    [Fact]
    public void Stages_go_with_their_scene()
    {
        Assert.NotEmpty(Stages());
        _shell.Load(SinglePlayerScene.Name);
        _shell.Step(2);
        Assert.Empty(Stages());
    }
}
