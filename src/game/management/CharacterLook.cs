using Island.Engine;
using Island.Engine.Rendering;

namespace Island.Game.Management;

/// <summary>One row of the character choice: its stored code, its select operation and whether it needs premium.</summary>
public readonly record struct CharacterRow(int Index, int Code, string SelectOperation, bool NeedsPremium);

/// <summary>
/// What the scene gives one character of the choice: the playable template, the store preview template,
/// the suit material both are dressed in and the seven suit textures (suit 1 first).
/// </summary>
public sealed class CharacterLook
{
    public SceneObject? Template;
    public SceneObject? StoreTemplate;
    public Material? Material;
    public Texture2D?[] SuitTextures = new Texture2D?[MenuManager.SuitCount];
}
