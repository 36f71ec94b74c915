/*
 * Checks how components and objects are found: from an object downwards or upwards, across the
 * whole scene, and by name, tag or layer. The constructor builds one fixed tree with an inactive
 * branch plus a separate player object, and most tests only read it through the name table.
 * Expected results are written as object names in the order found, so a change in search order
 * fails as clearly as a wrong match.
 */
using Island.TestKit;
namespace Island.Engine.Tests.Core;

public class SearchTests : EngineTest
{
    /// <summary>
    /// Alpha is left unsealed so that AlphaPlus, and Marked further down, can show that a search
    /// for a base type also accepts its subclasses.
    /// </summary>
    public class Alpha : Component { }
    public sealed class Beta : Component { }
    public sealed class AlphaPlus : Alpha { }

    private readonly Dictionary<string, SceneObject> _o = new();

    /// <summary>root(A) → off(B, inactive) → off1(A); root → on(A+) → on1(B); player(B, tagged, layer 9).</summary>
    public SearchTests()
    {
        // A parent must be added before its children, because it is looked up by name in the table
        // and a missing key throws.
        SceneObject Add(string name, string? parent, Action<SceneObject> setup)
        {
            var o = Object(name, parent == null ? null : _o[parent].Transform);
            setup(o);
            return _o[name] = o;
        }
        Add("root", null, o => o.AddComponent<Alpha>());
        Add("off", "root", o => o.AddComponent<Beta>());
        Add("off1", "off", o => o.AddComponent<Alpha>());
        Add("on", "root", o => o.AddComponent<AlphaPlus>());
        Add("on1", "on", o => o.AddComponent<Beta>());
        Add("player", null, o => { o.AddComponent<Beta>(); o.Tag = "Player"; o.Layer = 9; });
        // Switched off only once the tree is complete. The child "off1" is never switched off
        // itself and is inactive only through this parent.
        _o["off"].SetActive(false);
    }

    private string Names<T>(IEnumerable<T> found) where T : Component => string.Join(" ", found.Select(c => c.Name));

    /// <summary>
    /// The search for Beta shows the rule: "off" comes first in the tree but is inactive, so its
    /// branch is passed over and "on1" is the answer. Asking for inactive objects too gives "off".
    /// </summary>
    [Fact]
    public void Lookups_in_children_go_depth_first_from_the_object_and_skip_inactive_objects_unless_asked()
    {
        var root = _o["root"];

        Assert.Equal("on1", root.GetComponentInChildren<Beta>()!.Name);
        Assert.Equal("off", root.GetComponentInChildren<Beta>(includeInactive: true)!.Name);
        // The object "on" holds only an AlphaPlus and is still listed, after the root the search
        // started from.
        Assert.Equal("root on", Names(root.GetComponentsInChildren<Alpha>()));
        Assert.Equal("root off1 on", Names(root.GetComponentsInChildren<Alpha>(includeInactive: true)));

        // under an inactive parent nothing is active, whichever call asks
        Assert.Null(_o["off1"].GetComponentInChildren<Alpha>());
        Assert.Empty(_o["off1"].GetComponentsInChildren<Alpha>());
        Assert.Single(_o["off1"].GetComponentsInChildren<Alpha>(includeInactive: true));
    }

    [Fact]
    public void Lookups_on_the_object_and_its_parents_accept_subclasses_and_take_the_nearest()
    {
        // The object "on1" has no Alpha, so the search climbs. IsType demands the exact type,
        // which tells the AlphaPlus on "on" from the plain Alpha on the root further up.
        Assert.IsType<AlphaPlus>(_o["on1"].GetComponentInParent<Alpha>());
        Assert.Equal("root", _o["root"].GetComponentInParent<Alpha>()!.Name);
        Assert.Null(_o["on1"].GetComponent<Alpha>());
        Assert.Single(_o["on"].GetComponents<Alpha>());
        Assert.True(_o["on"].TryGetComponent<AlphaPlus>(out _));
    }

    public interface IMarked { }
    /// <summary>
    /// One component that matches three kinds of request: its own type, its base Alpha and an
    /// interface.
    /// </summary>
    public sealed class Marked : Alpha, IMarked { }

    /// <summary>
    /// A look-up answered once must follow later changes to the object's components: the first match in
    /// order, never a destroyed one, whichever types were asked in between.
    /// </summary>
    [Fact]
    public void A_repeated_lookup_follows_added_and_destroyed_components()
    {
        var o = Object("many");
        // Asked before any Alpha exists, so that a remembered "none" would show up as a failure
        // after the component is added.
        Assert.Null(o.GetComponent<Alpha>());
        var beta = o.AddComponent<Beta>();
        var first = o.AddComponent<Alpha>();
        Assert.Same(first, o.GetComponent<Alpha>());
        var second = o.AddComponent<Marked>();
        // The Marked component is an Alpha as well, but it was added later, so the earlier match
        // keeps its place.
        Assert.Same(first, o.GetComponent<Alpha>());
        Assert.Same(second, o.GetComponent<IMarked>());
        Assert.Same(beta, o.GetComponent<Beta>());
        Assert.Same(beta, o.GetComponent<Component>());

        // Immediate destruction takes effect without stepping a frame, so the very next look-up
        // must already pass over the component.
        SceneObject.DestroyImmediate(first);
        Assert.Same(second, o.GetComponent<Alpha>());
        SceneObject.DestroyImmediate(second);
        Assert.Null(o.GetComponent<Alpha>());
        Assert.Null(o.GetComponent<IMarked>());
        // The interface was last answered with null. Adding a match must replace that answer for
        // both the interface and the base type.
        var third = o.AddComponent<Marked>();
        Assert.Same(third, o.GetComponent<IMarked>());
        Assert.Same(third, o.GetComponent<Alpha>());

        // a copy's answers are its own components, not the original's
        var copy = SceneObject.Instantiate(o);
        Assert.Same(copy, copy.GetComponent<Alpha>()!.GameObject);
        Assert.Same(copy, copy.GetComponent<Beta>()!.GameObject);
    }

    /// <summary>
    /// The same tree is searched from the scene instead of from an object. Names, tags and layers
    /// are looked up among active objects, and "off1" stays hidden because its parent is inactive.
    /// </summary>
    [Fact]
    public void Scene_searches_see_active_objects_only_unless_asked()
    {
        Assert.Equal("on1", GameEngine.FindFirstOfType<Beta>(false)!.Name);
        Assert.Equal("root off1 on", Names(GameEngine.FindAllOfType<Alpha>(true)));
        Assert.Equal("root on", Names(SceneObject.FindAllOfType<Alpha>()));
        Assert.Null(SceneObject.Find("off"));
        Assert.Null(SceneObject.Find("off1"));
        Assert.Same(_o["on1"], SceneObject.Find("on1"));
        Assert.Same(_o["player"], SceneObject.FindWithTag("Player"));
        Assert.Same(_o["player"], Assert.Single(SceneObject.FindAllOnLayer(9)));

        // Tag searches must notice a later deactivation, for the single result as well as for the
        // list.
        _o["player"].SetActive(false);
        Assert.Null(SceneObject.FindWithTag("Player"));
        Assert.Empty(SceneObject.FindAllWithTag("Player"));
    }

    /// <summary>
    /// Find looks at direct children only, so "on1", a grandchild, is out of its reach but not out
    /// of FindDeep's. Upper and lower case count as different.
    /// </summary>
    [Fact]
    public void Children_are_found_by_exact_name_directly_or_at_any_depth()
    {
        var root = _o["root"].Transform;

        Assert.Same(_o["on"].Transform, root.Find("on"));
        Assert.Null(root.Find("on1"));
        Assert.Same(_o["on1"].Transform, root.FindDeep("on1"));
        Assert.Same(_o["off1"].Transform, root.FindDeep("off1")); // a name search ignores activation
        Assert.Null(root.Find("On"));
    }

    [Fact]
    public void Tags_default_and_layers_set_recursively()
    {
        Assert.Equal(SceneObject.DefaultTag, _o["root"].Tag);
        Assert.True(_o["player"].CompareTag("Player"));
        Assert.False(_o["player"].CompareTag("player"));

        // The call covers the object itself and its descendants, the inactive branch included. The
        // player is a separate root and keeps layer 9.
        _o["root"].SetLayerRecursively(2);

        Assert.All(new[] { "root", "off", "off1", "on", "on1" }, n => Assert.Equal(2, _o[n].Layer));
        Assert.Equal(9, _o["player"].Layer);
    }
}
