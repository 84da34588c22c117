using Tidewatch.Game.Tests.Ui;
using Tidewatch.Platform;
using Tidewatch.Platform.UI;

namespace Tidewatch.Game.Tests.Screens;

public class InterfaceScaleTests
{
    [Theory]
    // window, the player's scale, the canvas scale a 1280x720 layout gets
    [InlineData(1280, 720, 1.0f, 1.0f)]
    [InlineData(1280, 720, 1.25f, 1.25f)]
    [InlineData(1280, 720, 2.0f, 1.25f)]     // 1024x576 units is the floor: no more than 125 % here
    [InlineData(800, 450, 2.0f, 0.78125f)]
    [InlineData(1920, 1080, 1.1f, 1.65f)]
    [InlineData(3000, 1200, 2.0f, 2.0833f)]  // a wide window keeps its height as the limit
    public void The_players_interface_size_grows_the_screens_only_as_far_as_the_layouts_still_fit(int w, int h, float user, float expected)
    {
        using var rig = new UiRig();
        var ui = UiSystem.Of(rig.Game);
        ui.MinimumCanvasUnits = new System.Numerics.Vector2(1024f, 576f);
        ui.UserScale = user;
        var canvas = new SceneObject(rig.Game, "Canvas").AddComponent<Canvas>(c => c.ReferenceResolution = new System.Numerics.Vector2(1280f, 720f));
        var scale = ui.ScreenScale(canvas, w, h);
        Assert.Equal(expected, scale, 3);
        Assert.True(w / scale >= 1024f - 0.5f || user == 1f);
        Assert.True(h / scale >= 576f - 0.5f || user == 1f);
    }
}
