/*
 * Checks the HubEvents table against its own string constants and against literal expectations
 * written here. Reflection collects the constants, and the tests compare them with the rows of
 * All, look rows up through Find, and build and parse numbered window names. The only shared state
 * is the constant array, which no test changes, so the order of the tests does not matter.
 */
using System.Reflection;
using Island.Game.Management;

namespace Island.Game.Tests.Management;

public class HubEventsTests
{
    /// <summary>
    /// Reflection picks up a newly added public string constant without an edit here. A literal
    /// field belongs to no instance, hence the null passed to GetValue.
    /// </summary>
    private static readonly string[] Constants = typeof(HubEvents)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string))
        .Select(f => (string)f.GetValue(null)!)
        .ToArray();

    [Fact]
    public void Every_name_has_exactly_one_row_and_no_row_is_loose()
    {
        var names = HubEvents.All.Select(e => e.Name).ToList();
        // Checked first, so that a doubled row fails as a plain count and not as a sequence
        // mismatch below.
        Assert.Equal(names.Distinct(StringComparer.Ordinal).Count(), names.Count);
        // Every constant but the window prefix is a row; every row is a constant.
        Assert.Equal(Constants.Where(c => c != HubEvents.OnWindowOpened).OrderBy(c => c, StringComparer.Ordinal),
                     names.OrderBy(c => c, StringComparer.Ordinal));
        // Constant identifiers are the names themselves, so a typo shows in both or neither.
        foreach (var f in typeof(HubEvents).GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral))
            Assert.Equal(f.Name, (string)f.GetValue(null)!);
    }

    /// <summary>
    /// Names are spelled out as literals, odd spellings such as OnSingedIn included, so changing a
    /// constant's text breaks a row here. A null type means the event carries no argument.
    /// </summary>
    [Theory]
    [InlineData("OnSingedIn", HubScope.Global, null)]
    [InlineData("OnCraftRecived", HubScope.Global, null)]
    [InlineData("OnGiftClaimed", HubScope.Global, typeof(int))]
    [InlineData("StopPlayer", HubScope.Global, typeof(bool))]
    [InlineData("OnCameraAttachCharacter", HubScope.Global, typeof(Island.Engine.SceneObject))]
    [InlineData("OnHealthAmountChange", HubScope.Character, typeof(float))]
    [InlineData("OnVtSaveStore", HubScope.GameManager, null)]
    [InlineData("OnChunkChangedCS", HubScope.Cluster, null)]
    [InlineData("OnEventHandlerClear", HubScope.Global, null)]
    [InlineData("OnItemUse", HubScope.Character, null)]
    [InlineData("OnLowAmmo", HubScope.Global, null)]
    public void Rows_carry_the_exact_name_scope_and_argument(string name, HubScope scope, Type? argument)
    {
        var row = HubEvents.Find(name);
        Assert.NotNull(row);
        Assert.Equal((name, scope, argument), (row!.Name, row.Scope, row.Argument));
    }

    /// <summary>
    /// Covers regular spellings, wrong case, the bare window prefix and a suffix that is not purely
    /// digits. Find has to answer null for these and not the nearest name.
    /// </summary>
    [Theory]
    [InlineData("OnSignedIn")]
    [InlineData("OnCraftReceived")]
    [InlineData("ongamedataloaded")]
    [InlineData("OnWindowOpened")]
    [InlineData("OnWindowOpened1a")]
    public void Near_misses_are_not_names(string name) => Assert.Null(HubEvents.Find(name));

    [Theory]
    [InlineData(1, "OnWindowOpened1")]
    [InlineData(2, "OnWindowOpened2")]
    [InlineData(12, "OnWindowOpened12")]
    public void Window_names_carry_their_index(int index, string name)
    {
        Assert.Equal(name, HubEvents.WindowOpened(index));
        Assert.True(HubEvents.TryWindowIndex(name, out var back));
        Assert.Equal(index, back);
        // Assert.Same compares references, so building a new string on each call would fail even
        // though the text is equal.
        Assert.Same(HubEvents.WindowOpened(1), HubEvents.WindowOpened(1));
    }
}
