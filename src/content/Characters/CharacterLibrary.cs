using Island.Engine;
using Island.Packages.Character;
using Island.Engine.Rendering;

namespace Island.Content.Characters;

/// <summary>
/// The characters' assets and templates: per character one suit material ("SpaceBoyMat") and seven suit
/// textures ("SpaceBoySpaceSuit_01" to "_07"), and two templates, the playable character ("SpaceBoy") and
/// its store preview ("SpaceBoyStore"), both dressed by the same material. Choosing a suit sets the
/// texture of every material, so a suit number dresses all six characters at once.
/// </summary>
public sealed class CharacterLibrary
{
    private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    private GameEngine? _templateEngine;

    // The hooks belong to the library a scene made, not to the process: a scene built after the game's
    // (the creature lab, the next test) must not get the game's player parts on its own characters.

    /// <summary>
    /// Adds the inventory package's player component to a character template, between the capsule
    /// collider and the abilities. Set by whoever wires the inventory in; nothing is added while null.
    /// </summary>
    public Action<SceneObject>? AddInventoryPlayer { get; set; }

    /// <summary>Adds the game's own components (terraformer aim, world entity, jets) after the character's.</summary>
    public Action<SceneObject, CharacterDefinition>? AddGameComponents { get; set; }

    /// <summary>Colour of visor, gloves, boots and the other fixed details (vertex colours).</summary>
    public Material DetailMaterial { get; } = new(Shader.Standard, "SpaceSuitDetails") { Color = Color.White };

    public CharacterLibrary()
    {
        foreach (var def in CharacterCatalog.All)
        {
            for (int suit = 1; suit <= CharacterCatalog.SuitCount; suit++)
            {
                var name = def.SuitTextureName(suit);
                _textures[name] = MakeSuitTexture(name, CharacterCatalog.SuitColors[suit - 1], def.Accent);
            }
            _materials[def.MaterialName] = new Material(Shader.Standard, def.MaterialName)
            {
                Color = Color.White,
                MainTexture = _textures[def.SuitTextureName(1)],
            };
        }
    }

    /// <summary>A character's suit material by its name ("SpaceGirlMat"), or null.</summary>
    public Material? GetMaterial(string name) => _materials.TryGetValue(name, out var m) ? m : null;

    public Material MaterialOf(CharacterDefinition def) => _materials[def.MaterialName];

    /// <summary>A suit texture by its name ("SpaceGirlBlondySpaceSuit_04"), or null.</summary>
    public Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    /// <summary>The suit texture of a character for suit 1..7 (0 counts as 1), or null outside that range.</summary>
    public Texture2D? SuitTexture(CharacterDefinition def, int suit)
    {
        if (suit == 0) suit = 1;
        return suit is >= 1 and <= CharacterCatalog.SuitCount ? _textures[def.SuitTextureName(suit)] : null;
    }

    /// <summary>Dresses all six characters in suit 1..7 (0 counts as 1); other numbers change nothing.</summary>
    public bool ApplySuit(int suit)
    {
        if (suit == 0) suit = 1;
        if (suit is < 1 or > CharacterCatalog.SuitCount) return false;
        foreach (var def in CharacterCatalog.All) _materials[def.MaterialName].SetTexture(Material.MainTextureName, SuitTexture(def, suit));
        return true;
    }

    /// <summary>
    /// The template named so ("SpaceBoy" or "SpaceBoyStore"), built on first use in the running engine;
    /// null for an unknown name.
    /// </summary>
    public SceneObject? GetTemplate(string name)
    {
        var engine = GameEngine.Current;
        if (!ReferenceEquals(engine, _templateEngine))
        {
            _templates.Clear();
            _templateEngine = engine;
        }
        if (_templates.TryGetValue(name, out var t) && t.IsAlive) return t;
        var def = CharacterCatalog.ByTemplateName(name);
        if (def == null) return null;
        t = name == def.StoreTemplateName ? BuildStoreTemplate(def) : BuildTemplate(def);
        _templates[name] = t;
        return t;
    }

    public SceneObject Template(CharacterDefinition def) => GetTemplate(def.TemplateName)!;
    public SceneObject StoreTemplate(CharacterDefinition def) => GetTemplate(def.StoreTemplateName)!;

    private SceneObject BuildTemplate(CharacterDefinition def)
    {
        var root = SceneObject.CreateTemplate(def.TemplateName);
        var b = def.Build;
        CharacterBuilder.AddCharacterComponents(root, AddInventoryPlayer, b.CapsuleRadius, 1.8f * b.Height);
        var model = CharacterFigure.Build(root, def, MaterialOf(def), DetailMaterial);
        model.AddComponent<CharacterAnimator>();
        AddGameComponents?.Invoke(root, def);
        return root;
    }

    private SceneObject BuildStoreTemplate(CharacterDefinition def)
    {
        var root = SceneObject.CreateTemplate(def.StoreTemplateName);
        var model = CharacterFigure.Build(root, def, MaterialOf(def), DetailMaterial);
        model.AddComponent<CharacterAnimator>();
        return root;
    }

    /// <summary>The suit colour with the character's accent band across the chest and limbs.</summary>
    private static Texture2D MakeSuitTexture(string name, Color suit, Color accent)
    {
        var t = new Texture2D(name, 8, 8) { FilterMode = FilterMode.Point };
        var shade = new Color(suit.R * 0.85f, suit.G * 0.85f, suit.B * 0.85f);
        t.Fill((x, y) => y == 5 ? accent : (x + y) % 7 == 0 ? shade : suit);
        t.Apply();
        return t;
    }
}
