/*
 * Checks that a button's onClick list, written in a scene file, becomes real calls with converted
 * arguments. The single test writes a scene, builds it into a new world and clicks the button. It
 * then reads the call log and argument list that the Menu and Echo components keep.
 */
using Velmora.Engine.Core;
using Velmora.Engine.Input;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.Content;

public sealed class BindingTests
{
    [Fact]
    public void ButtonBindingsCallTheChosenOperationsWithTypedArguments()
    {
        // Logic carries both Menu and Echo, and both log a Play. The binding without a component
        // reaches only Menu, which is listed first, and Echo gets its Play by name. Shout needs no
        // component because only Echo ends up handling it.
        using var folder = new ContentFolder().Write("scenes/Menu.yaml", """
            scene: Menu
            buildIndex: 0
            objects:
              - name: Logic
                components: [ Menu, Echo ]
              - name: Play
                components:
                  - Button:
                      shortcut: Enter
                      onClick:
                        - { target: /Logic, call: Play }
                        - { target: /Logic, component: Echo, call: Play }
                        - { target: /Logic, call: FreeMode, arg: 2 }
                        - { target: /Logic, call: SetVolume, arg: 0.5 }
                        - { target: /Logic, call: Say, arg: hello }
                        - { target: /Logic, call: Pick, arg: /Play }
                        - { target: /Logic, call: Poke, arg: 7 }
                        - { target: /Logic, call: Poke, arg: seven }
                        - { target: /Logic, call: Choose, arg: Run }
                        - { target: ../Logic, call: Shout, arg: hey }
            """);
        var world = ContentFolder.NewWorld();
        ContentFolder.Build(folder.Library(), world, "Menu");
        var button = ContentFolder.Get<Button>(world, "Play");
        Assert.Equal(Key.Enter, button.shortcut);

        button.Click();

        var menu = ContentFolder.Get<Menu>(world, "Logic");
        Assert.Equal(
            ["Menu.Play", "Menu.FreeMode(2)", "Menu.SetVolume(0.5)", "Menu.Say(hello)", "Menu.Pick(Play)", "Menu.Poke(7)", "Menu.Poke(seven)", "Menu.Choose(Run)"],
            menu.calls);
        Assert.Equal(["Echo.Play", "Echo.Shout(hey)"], ContentFolder.Get<Echo>(world, "Logic").calls);
        // Only calls with an argument add to args, so Play takes no slot and index 0 is FreeMode's
        // 2. Poke appears twice because the same operation receives an int for 7 and a string for
        // seven.
        Assert.IsType<int>(menu.args[0]);
        Assert.IsType<float>(menu.args[1]);
        Assert.Same(button.GameObject, menu.args[3]);
        Assert.IsType<int>(menu.args[4]);
        Assert.IsType<string>(menu.args[5]);
        Assert.Equal(ProbeMode.Run, menu.args[6]);
    }
}
