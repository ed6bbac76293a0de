namespace Ferrum.Data.Documents;

/// <summary>Dresses the character in the armour and camouflage kept in the preferences.</summary>
public sealed class LoadCamouflageFromPrefsAction : CamouflagePrefsAction
{
    public override void OnEnter()
    {
        Customization?.LoadFromPlayerData();
        Finish();
    }
}

/// <summary>Keeps the character's armour and camouflage in the preferences. Stays in its state until the flow moves on.</summary>
public sealed class SaveCamouflageToPrefsAction : CamouflagePrefsAction
{
    public override void OnEnter() => Customization?.SaveToPlayerData();
}
