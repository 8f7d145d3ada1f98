/*
 * Checks how a HeadlessHost lets a script drive a stage without a display, by finding objects by
 * name or path and by clicking controls. Each test registers a small scene, loads it at once with
 * LoadSceneNow and then hands the stage to the host.
 */
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Hosting;
using TavroRunner.Engine.Scenes;
using TavroRunner.Engine.UI;

namespace TavroRunner.Tests.Engine.Hosting;

public sealed class HeadlessHostTests
{
    [Theory]
    [InlineData("card", "card#shown")]
    [InlineData("card/close", "close#shown")]
    [InlineData("banner/close", "close#banner")]
    [InlineData("card/missing", null)]
    [InlineData("nothing", null)]
    public void Scripts_name_an_object_or_a_path_and_a_shown_object_wins(string path, string? expected)
    {
        var stage = new Stage(new EngineServices(), new SceneRegistry().Register("s", s =>
        {
            // The hidden card and its child come first, so a lookup that took the first match by
            // name would return "card#hidden" and fail. The tags tell objects with equal names
            // apart.
            var hidden = s.CreateObject("card");
            hidden.Tag = "card#hidden";
            hidden.SetActive(false);
            s.CreateObject("close", hidden).Tag = "close#hidden";
            var banner = s.CreateObject("banner");
            s.CreateObject("close", banner).Tag = "close#banner";
            var shown = s.CreateObject("card");
            shown.Tag = "card#shown";
            s.CreateObject("close", shown).Tag = "close#shown";
        }));
        stage.LoadSceneNow("s");

        Assert.Equal(expected, new HeadlessHost(stage).Resolve(path)?.Tag);
    }

    [Fact]
    public void A_click_reaches_the_control_on_the_next_frame_only()
    {
        var clicks = 0;
        var stage = new Stage(new EngineServices(), new SceneRegistry().Register("s", s =>
            s.CreateObject("play").AddComponent(new UiButton { Clicked = () => clicks++ })));
        stage.LoadSceneNow("s");
        var host = new HeadlessHost(stage);

        host.Click("play");
        Assert.Equal(0, clicks);
        // The first frame delivers the click; the other two show that it is not delivered again.
        host.Frames(3);
        Assert.Equal(1, clicks);
        Assert.False(stage.Input.PrimaryPressed);
    }
}
