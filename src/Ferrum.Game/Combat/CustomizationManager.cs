using Ferrum.Data.Catalogue;
using Ferrum.Engine.Injection;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Model;

namespace Ferrum.Player;

/// <summary>
/// How a character looks: which armour variant (the descendants tagged "Armor") is shown and which
/// camouflage pattern the armour pieces (renderers tagged "ArmorItem") wear. The menus' character
/// uses it to let the user choose, and it keeps the choice under the preferences "armor" and "armor_camo".
/// </summary>
public sealed class CustomizationManager : Behaviour
{
    public const string SHADER_CAMO_TEXTURE = Material.CamoTex;
    public const string SHADER_DISSOLVE = "_Dissolve";

    private bool _loadFromPlayerDataOnStart = true;
    [Inject] private readonly GameConfig? _gameConfig = null;
    private SceneObject[] _armors = [];
    private MeshRenderer[] _renderers = [];
    private int _currentArmorIndex;
    private Camouflage? _camouflage;

    /// <summary>Load the saved look on the first frame (editor data).</summary>
    public bool LoadFromPlayerDataOnStart
    {
        get => _loadFromPlayerDataOnStart;
        set => _loadFromPlayerDataOnStart = value;
    }

    /// <summary>The armour variants, in hierarchy order; the index is the armour number.</summary>
    public IReadOnlyList<SceneObject> Armors => _armors;

    public int Armor
    {
        get => _currentArmorIndex;
        set
        {
            if ((uint)_currentArmorIndex < (uint)_armors.Length) _armors[_currentArmorIndex].SetActive(false);
            _currentArmorIndex = value;
            if ((uint)value < (uint)_armors.Length) _armors[value].SetActive(true);
            else Log.Error($"{SceneObject.Name} has no armour {value} (it has {_armors.Length})");
        }
    }

    public Camouflage? Camouflage
    {
        get => _camouflage;
        set
        {
            _camouflage = value;
            ApplyCamouflage(value?.Texture);
        }
    }

    /// <summary>
    /// Lays a pattern on the own material of every armour piece (renderers tagged "ArmorItem",
    /// inactive ones included) without choosing a camouflage record (a team's pattern).
    /// </summary>
    public void ApplyCamouflage(Texture? texture)
    {
        for (var i = 0; i < _renderers.Length; i++) _renderers[i].Material.SetTexture(SHADER_CAMO_TEXTURE, texture);
    }

    /// <summary>The dissolve amount of the armour's material (driven by the authored animations).</summary>
    public float Dissolve => _renderers.Length > 0 ? _renderers[0].Material.GetFloat(SHADER_DISSOLVE) : 0f;

    protected override void OnCreate()
    {
        var items = SceneObject.FindChildrenWithTag(R.Tags.ArmorItem);
        var renderers = new List<MeshRenderer>();
        for (var i = 0; i < items.Length; i++) items[i].GetComponents(renderers);
        _renderers = [.. renderers];
        _armors = SceneObject.FindChildrenWithTag(R.Tags.Armor);
        for (var i = 0; i < _armors.Length; i++) _armors[i].SetActive(false);
    }

    protected override void OnFirstFrame()
    {
        if (_loadFromPlayerDataOnStart) LoadFromPlayerData();
    }

    public void LoadFromPlayerData()
    {
        var prefs = Preferences.Current;
        Armor = prefs.GetInt(R.Prefs.armor);
        var name = prefs.GetString(R.Prefs.armor_camo);
        if (_gameConfig?.Camouflages is { Length: > 0 }) Camouflage = LoadCamouflage(name);
    }

    /// <summary>The configured camouflage whose pattern is named <paramref name="name"/>, else the first one.</summary>
    public Camouflage? LoadCamouflage(string? name) =>
        _gameConfig?.Camouflages is { } camouflages ? ControllerFactory.FindCamouflage(camouflages, name) : null;

    /// <summary>Keeps the look in the preferences (writing them to disk is the store's business).</summary>
    public void SaveToPlayerData()
    {
        var prefs = Preferences.Current;
        prefs.SetInt(R.Prefs.armor, _currentArmorIndex);
        prefs.SetString(R.Prefs.armor_camo, _camouflage?.Texture?.Name ?? "");
    }

    /// <summary>A random armour (never the last variant unless it is the only one) and a random camouflage.</summary>
    public void Randomize()
    {
        var random = World.Random;
        Armor = random.Range(0, _armors.Length - 1);
        var camouflages = _gameConfig?.Camouflages;
        if (camouflages is not { Length: > 0 }) return;
        var best = 0;
        var bestKey = int.MaxValue;
        for (var i = 0; i < camouflages.Length; i++)
        {
            var key = random.Range(0, 100);
            if (key < bestKey)
            {
                best = i;
                bestKey = key;
            }
        }
        Camouflage = camouflages[best];
    }
}
