using Ferrum.Content.UI;
using Ferrum.Content.UI.Screens;
using Ferrum.Engine.StateMachines;
using Ferrum.Flow;
using Ferrum.Model;
using Ferrum.UI.Loadout;

namespace Ferrum.Content.Flow;

/// <summary>
/// The machines of the player's own screens. The loadout reads the weapons and the profile and
/// fills its list; the customisation reads the camouflages and fills its grid (the armours fill
/// themselves as the screen shows). Leaving either saves the profile through the backend, which
/// keeps the chosen weapons and armour for the next run; the camouflage and armour are also kept
/// in the preferences as they are picked.
/// </summary>
public static class LoadoutFlow
{
    public const string Loadout = "Loadout";
    public const string Customise = "Customise";
    public const string Achievements = "Achievements";

    public const string LoadoutMachine = "Loadout";
    public const string CustomiseMachine = "Customise";

    public static StateMachineGraph LoadoutGraph(LoadoutScreens screens, FsmEventTarget? backend) => StateMachineGraph.Build(LoadoutMachine, b =>
    {
        b.Array("weapons", typeof(Model.Weapon));
        b.Array("camouflages", typeof(Camouflage));
        b.Object("player");
        b.GameObject("list", screens.Loadout.List);
        b.State("Read").Do(Read()).OnFinished("List");
        b.State("List").Do(new WeaponsListAction
        {
            audio = screens.Loadout.Audio,
            itemPrefab = LoadoutScreen.Entry,
            parent = FsmGameObject.Ref("list"),
            weapons = FsmArray.Ref(typeof(Model.Weapon), "weapons"),
            player = FsmObject.Ref("player"),
        }).OnFinished("Shown");
        b.State("Shown").Do(SaveOnExit(backend));
        b.Start("Read");
    });

    public static StateMachineGraph CustomiseGraph(LoadoutScreens screens, FsmEventTarget? backend) => StateMachineGraph.Build(CustomiseMachine, b =>
    {
        b.Array("weapons", typeof(Model.Weapon));
        b.Array("camouflages", typeof(Camouflage));
        b.Object("player");
        b.GameObject("list", screens.Customise.Camouflages);
        b.GameObject("character");
        b.State("Read").Do(Read()).OnFinished("List");
        b.State("List").Do(new CamouflageListAction
        {
            itemPrefab = CustomiseScreen.SwatchEntry,
            parent = FsmGameObject.Ref("list"),
            character = FsmGameObject.Ref("character"),
            camouflages = FsmArray.Ref(typeof(Camouflage), "camouflages"),
            nameLabel = screens.Customise.CamouflageName,
        }).OnFinished("Shown");
        b.State("Shown").Do(SaveOnExit(backend));
        b.Start("Read");
    });

    private static ReadLoadoutAction Read() => new()
    {
        weapons = FsmArray.Ref(typeof(Model.Weapon), "weapons"),
        camouflages = FsmArray.Ref(typeof(Camouflage), "camouflages"),
        player = FsmObject.Ref("player"),
    };

    private static SendEventOnExitAction SaveOnExit(FsmEventTarget? backend) =>
        new() { target = backend, sendEvent = backend is null ? (FsmEvent?)null : BackendFlow.SaveProfileEvent };
}
