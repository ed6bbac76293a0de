using Ferrum.Data.Bindings;
using Ferrum.Data.Documents;
using Ferrum.Engine.StateMachines;
using Ferrum.Flow;
using Ferrum.Model;
using Ferrum.Online.Backend;

namespace Ferrum.Content.Flow;

/// <summary>
/// The game's backend machine: asked with <see cref="SignInEvent"/>, it signs in by device, reads the configuration (title
/// data) and the catalogue into the shared configuration, and the profile (user data) into the
/// shared profile, then tells its owner <see cref="SignedInEvent"/> (or <see cref="SignInFailedEvent"/>
/// when not even the device sign-in worked; the game then plays on the built-in data). Afterwards
/// it waits; <see cref="SaveProfileEvent"/> sent to it writes the profile back.
/// <para>
/// A profile that cannot be read is kept under <see cref="DamagedProfileKey"/> and the game starts
/// from a fresh profile and says so. A profile that could not be fetched at all is never written
/// over: saving is refused until a read has worked.
/// </para>
/// </summary>
public static class BackendFlow
{
    public const string MachineName = "Backend";

    public const string TitleId = "ferrum-arena";
    public const string ConfigKey = "config";
    public const string ProfileKey = "profile";
    public const string DamagedProfileKey = "profile_damaged";

    public const string SignInEvent = "SIGN_IN";
    public const string SignedInEvent = "SIGNED_IN";
    public const string SignInFailedEvent = "SIGN_IN_FAILED";
    public const string SaveProfileEvent = "SAVE_PROFILE";
    public const string ProfileSavedEvent = "PROFILE_SAVED";
    public const string ProfileNotSavedEvent = "PROFILE_NOT_SAVED";

    public const string IdleState = "Idle";
    public const string SignInState = "Sign In";
    public const string ReadyState = "Ready";
    public const string FailedState = "Failed";

    /// <summary>
    /// The machine's graph. It reports to <paramref name="owner"/> (the machine that waits for it);
    /// <paramref name="catalogVersion"/> names the catalogue to read.
    /// </summary>
    public static StateMachineGraph Build(FsmEventTarget owner, string catalogVersion) => StateMachineGraph.Build(MachineName, b =>
    {
        b.String("player_id");
        b.String("error");
        b.String("config_json");
        b.String("profile_json");
        b.String("notice");
        b.Bool("profile_read");
        b.Variable("items", new FsmArray(typeof(CatalogItem)));
        b.Variable("camouflages", new FsmArray(typeof(Camouflage)));
        b.Variable("weapons", new FsmArray(typeof(Model.Weapon)));
        var gameConfig = FsmObject.Global(GameGlobals.GameConfig);
        var playerData = FsmObject.Global(GameGlobals.PlayerData);

        // waits to be asked, so the answer finds its owner running
        b.State(IdleState).On(SignInEvent, SignInState);
        b.State(SignInState)
            .Do(new InjectAction())
            .Do(new InjectProfileAction())
            .Do(new LoginWithDeviceAction { titleId = TitleId, playerId = FsmString.Ref("player_id"), errorMessage = FsmString.Ref("error"), successEvent = "OK", failureEvent = "FAILED" })
            .On("OK", "Title Data").On("FAILED", FailedState);
        b.State("Title Data")
            .Do(new GetTitleDataAction { key = ConfigKey, data = FsmString.Ref("config_json"), errorMessage = FsmString.Ref("error"), successEvent = "OK", failureEvent = "FAILED" })
            .On("OK", "Check Config").On("FAILED", "Catalogue");
        b.State("Check Config")
            .Do(new DocumentPresentAction { text = FsmString.Ref("config_json"), presentEvent = "PRESENT", missingEvent = "MISSING" })
            .On("PRESENT", "Read Config").On("MISSING", "Catalogue");
        // a configuration that cannot be read leaves the built-in one (the read logs why)
        b.State("Read Config")
            .Do(new PopulateObjectAction { json = FsmString.Ref("config_json"), objectToPopulate = gameConfig, ignoreNulls = true, successEvent = "OK", failureEvent = "FAILED" })
            .On("OK", "Catalogue").On("FAILED", "Catalogue");
        b.State("Catalogue")
            .Do(new GetCatalogItemsAction { catalogVersion = catalogVersion, items = FsmArray.Ref(typeof(CatalogItem), "items"), errorMessage = FsmString.Ref("error"), successEvent = "OK", failureEvent = "FAILED" })
            .On("OK", "Parse Items").On("FAILED", "Profile");
        b.State("Parse Items")
            .Do(new KeepBuiltInItemsWhenEmptyAction { items = FsmArray.Ref(typeof(CatalogItem), "items"), emptyEvent = "EMPTY" })
            .Do(new ParseItems
            {
                items = FsmArray.Ref(typeof(CatalogItem), "items"),
                camouflages = FsmArray.Ref(typeof(Camouflage), "camouflages"),
                weapons = FsmArray.Ref(typeof(Model.Weapon), "weapons"),
                gameConfig = gameConfig,
            })
            .OnFinished("Profile").On("EMPTY", "Profile");
        b.State("Profile")
            .Do(new GetUserDataAction { key = ProfileKey, data = FsmString.Ref("profile_json"), errorMessage = FsmString.Ref("error"), successEvent = "OK", failureEvent = "FAILED" })
            .On("OK", "Check Profile").On("FAILED", "Signed In");
        b.State("Check Profile")
            .Do(new SetBoolAction { variable = FsmBool.Ref("profile_read"), value = true })
            .Do(new DocumentPresentAction { text = FsmString.Ref("profile_json"), presentEvent = "PRESENT", missingEvent = "MISSING" })
            .On("PRESENT", "Read Profile").On("MISSING", "Signed In");
        b.State("Read Profile")
            .Do(new PopulateObjectAction { json = FsmString.Ref("profile_json"), objectToPopulate = playerData, ignoreNulls = true, successEvent = "OK", failureEvent = "FAILED" })
            .On("OK", "Signed In").On("FAILED", "Keep Damaged Profile");
        b.State("Keep Damaged Profile")
            .Do(new UpdateUserDataAction { key = DamagedProfileKey, data = FsmString.Ref("profile_json"), errorMessage = FsmString.Ref("error"), successEvent = "OK", failureEvent = "FAILED" })
            .On("OK", "Fresh Profile").On("FAILED", "Not Kept");
        b.State("Fresh Profile")
            .Do(new StartFreshProfileAction { playerData = playerData, keptAs = DamagedProfileKey, notice = FsmString.Ref("notice") })
            .OnFinished("Signed In");
        // the unreadable profile could not be copied aside: play on a fresh one, but never write over it
        b.State("Not Kept")
            .Do(new SetBoolAction { variable = FsmBool.Ref("profile_read"), value = false })
            .Do(new StartFreshProfileAction { playerData = playerData, keptAs = ProfileKey, notice = FsmString.Ref("notice") })
            .OnFinished("Signed In");
        b.State("Signed In")
            .Do(new SendEventToAction { target = owner, sendEvent = SignedInEvent })
            .OnFinished(ReadyState);
        b.State(FailedState)
            .Do(new LogErrorAction { prefix = "The game could not sign in to any backend; the profile of this run is not kept: ", text = FsmString.Ref("error") })
            .Do(new SendEventToAction { target = owner, sendEvent = SignInFailedEvent })
            .On(SignInEvent, SignInState);

        // signed in already: asked again (a retried start-up), it only says so; the profile is not read twice
        b.State(ReadyState).On(SaveProfileEvent, "Save Profile").On(SignInEvent, "Signed In");
        b.State("Save Profile")
            .Do(new BoolTestAction { variable = FsmBool.Ref("profile_read"), trueEvent = "WRITE", falseEvent = "REFUSE" })
            .On("WRITE", "Write Profile").On("REFUSE", "Not Saved");
        b.State("Write Profile")
            .Do(new SerializeObjectAction { data = playerData, json = FsmString.Ref("profile_json"), successEvent = "OK", failureEvent = "FAILED" })
            .On("OK", "Send Profile").On("FAILED", "Not Saved");
        b.State("Send Profile")
            .Do(new UpdateUserDataAction { key = ProfileKey, data = FsmString.Ref("profile_json"), errorMessage = FsmString.Ref("error"), successEvent = "OK", failureEvent = "FAILED" })
            .On("OK", "Saved").On("FAILED", "Not Saved");
        b.State("Saved")
            .Do(new SendEventToAction { target = owner, sendEvent = ProfileSavedEvent })
            .OnFinished(ReadyState);
        b.State("Not Saved")
            .Do(new LogErrorAction { prefix = "The profile was not saved: ", text = FsmString.Ref("error") })
            .Do(new SendEventToAction { target = owner, sendEvent = ProfileNotSavedEvent })
            .OnFinished(ReadyState);
        b.Start(IdleState);
    });
}
