using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;
using Ferrum.Engine.UI;
using Ferrum.Model;
using Ferrum.Player;

namespace Ferrum.UI.Loadout;

/// <summary>
/// Fills the customisation screen's grid with one swatch per camouflage (made from
/// <see cref="itemPrefab"/> the first time, reused by position later), puts the saved look on the
/// menu character, and wears and saves whichever swatch the player picks. Finishes at once.
/// </summary>
public sealed class CamouflageListAction : StateAction
{
    public Template? itemPrefab;
    public FsmGameObject parent = new();
    /// <summary>The menu character; when empty, the object tagged "Player" (the menu scene's soldier).</summary>
    public FsmGameObject character = new();
    public FsmArray camouflages = new(typeof(Camouflage));

    /// <summary>Shows the name of the camouflage worn (optional).</summary>
    public Text? nameLabel;

    private CustomizationManager? _customizationManager;

    public bool IsListInitialized { get; private set; }

    /// <summary>The menu character's look, once found.</summary>
    public CustomizationManager? CustomizationManager => _customizationManager;

    public override void OnEnter()
    {
        if (_customizationManager is null || !_customizationManager.IsAlive)
            _customizationManager = (character.Live ?? World.Current.FindWithTag(Data.Catalogue.R.Tags.Player))?.GetComponentInChildren<CustomizationManager>();
        if (_customizationManager is null) Log.Error($"{nameof(CamouflageListAction)} finds no character to dress");
        _customizationManager?.LoadFromPlayerData();
        var container = parent.Live;
        if (container is null)
        {
            Log.Error($"{nameof(CamouflageListAction)} has no list to fill");
            Finish();
            return;
        }
        var group = container.GetComponentInChildren<ToggleGroup>();
        var records = camouflages.Value;
        var worn = _customizationManager?.Camouflage;
        var c = 0;
        for (var i = 0; i < records.Length; i++)
        {
            if (records[i] is not Camouflage camouflage) continue;
            var entry = ListEntries.Take(container, c, itemPrefab, nameof(CamouflageListAction));
            if (entry is null) break;
            Fill(entry, camouflage, group, ReferenceEquals(camouflage, worn));
            c++;
        }
        ListEntries.HideFrom(container, c);
        ShowName(worn);
        IsListInitialized = true;
        Finish();
    }

    private void Fill(SceneObject entry, Camouflage camouflage, ToggleGroup? group, bool worn)
    {
        var swatch = entry.GetComponentInChildren<CamouflageSwatch>();
        if (swatch is not null) swatch.Pattern = camouflage.Texture;
        else if (entry.GetComponentInChildren<RawImage>() is { } image) image.Texture = camouflage.Texture;
        if (entry.FindComponentWithTag<Graphic>(Data.Catalogue.R.Tags.Icon) is { } icon) icon.Enabled = true;
        var toggle = entry.GetComponentInChildren<Toggle>();
        if (toggle is null) return;
        toggle.Group = group;
        toggle.OnValueChanged.RemoveAllListeners();
        // the worn pattern shows as chosen; set quietly, so showing the screen saves nothing
        toggle.SetIsOnWithoutNotify(worn);
        toggle.OnValueChanged.AddListener(isOn => OnValueChanged(isOn, camouflage));
    }

    /// <summary>A swatch turned on: the character wears the camouflage and the choice is kept.</summary>
    public void OnValueChanged(bool isSelected, Camouflage camouflage)
    {
        if (!isSelected || _customizationManager is null) return;
        _customizationManager.Camouflage = camouflage;
        _customizationManager.SaveToPlayerData();
        // written now, so a choice survives even a run that ends badly
        Preferences.Current.Save();
        ShowName(camouflage);
    }

    private void ShowName(Camouflage? camouflage)
    {
        if (nameLabel is not null) nameLabel.Content = camouflage?.Name ?? camouflage?.Texture?.Name ?? "";
    }
}
