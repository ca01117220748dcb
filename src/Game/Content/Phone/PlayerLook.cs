/*
 * Adds a crest of bright hair to the player, hidden at first, and hands it to the
 * CharacterCustomizationManager through hairLp. Attach finds the head by way of the existing
 * "Hair" object and builds the new hair from two stretched spheres.
 */
using System.Numerics;
using CitySandbox.Game.Player;

namespace CitySandbox.Game.Content.Phone;

/// <summary>The character's customisation: a tall crest of bright hair the hair cheat switches on and off.</summary>
public static class PlayerLook
{
    public static readonly Color PowerHair = new(1f, 0.35f, 0.75f);

    public static CharacterCustomizationManager? Attach(SceneObject? player)
    {
        if (player == null) return null;
        // Reuses a manager already on the player, so there is no second one.
        var custom = player.GetComponent<CharacterCustomizationManager>() ?? player.AddComponent<CharacterCustomizationManager>();
        // The head is whatever holds "Hair", so the model must keep that name. Without it the
        // manager is returned with hairLp untouched.
        var head = FindDescendant(player.Transform, "Hair")?.Parent;
        if (head == null) return custom;
        var hair = new SceneObject("Power Hair") { Layer = player.Layer };
        hair.Transform.SetParent(head, false);
        Piece(hair.Transform, "Power Hair Crest", new Vector3(0.09f, 0.3f, 0.3f), new Vector3(0f, 0.33f, -0.01f));
        Piece(hair.Transform, "Power Hair Puff", new Vector3(0.3f, 0.2f, 0.3f), new Vector3(0f, 0.23f, -0.01f));
        hair.SetActive(false);
        custom.hairLp = hair;
        return custom;
    }

    private static void Piece(Transform parent, string name, Vector3 size, Vector3 at)
    {
        var o = new SceneObject(name) { Layer = parent.SceneObject.Layer };
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Sphere;
        r.Size = size;
        r.Color = PowerHair;
        r.CastShadow = false;
    }

    /// <summary>
    /// Depth-first search by exact name that returns the first match or null. A child's whole
    /// subtree is searched before its next sibling, and the starting transform itself is not
    /// tested.
    /// </summary>
    private static Transform? FindDescendant(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (c.SceneObject.Name == name) return c;
            if (FindDescendant(c, name) is { } found) return found;
        }
        return null;
    }
}
