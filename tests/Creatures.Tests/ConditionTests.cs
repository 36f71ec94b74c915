/*
 * Exercises the advanced selection conditions of creatures: how single conditions and groups fold
 * into the basic check, how values are read and compared, and how input and UI widgets feed in.
 * Most tests build a small scene through the private scene helper, pass condition objects to a
 * selector's evaluation and then read validity back from the same objects. The fold test instead
 * turns a compact text layout into groups. Input is static state, so it is cleared before each
 * test, and the base fixture supplies the engine, the fixed frame length and the creatures.
 */
using System.Numerics;
using Island.Creatures.Core;
using Island.Creatures.Perception;
using Island.Engine;
using Island.Engine.UI;
using Island.Framework.Core;
using E = Island.Creatures.Perception.SelectionExpressionType;

namespace Island.Creatures.Tests;

/// <summary>Advanced selection conditions: the fold, the comparators, the values and the input and widget conditions.</summary>
public sealed class ConditionTests : CreatureFixture
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so keys and axes set by an earlier case are
    /// cleared here, after the base constructor has made the engine.
    /// </summary>
    public ConditionTests() => Input.Reset();

    /// <summary>
    /// OwnerIsDead reads false for a living creature, so the operand is the inverse of the wanted
    /// outcome: value true stores false, false equals false, and the condition holds. Value false
    /// stores true and the condition fails.
    /// </summary>
    private static SelectionConditionObject Holds(bool value, ConditionalOperatorType join = ConditionalOperatorType.AND) =>
        new(join, E.OwnerIsDead) { BooleanValue = !value }; // the creature is alive

    /// <summary>
    /// Groups separated by ';'. A group is its conditions separated by ',', each a join ('A' or 'O')
    /// and a value ('t', 'f', or 'x' for a disabled condition); a leading '-' switches the group off.
    /// </summary>
    private static List<SelectionConditionGroupObject> Groups(string layout)
    {
        // An empty layout leaves this list empty, because the split drops empty entries; the first
        // two rows of the fold test rely on that.
        var groups = new List<SelectionConditionGroupObject>();
        foreach (var g in layout.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            // The dash is read here for the switch and trimmed on the next line, so that "-Af"
            // gives a disabled group that still contains one false AND condition.
            var group = new SelectionConditionGroupObject { Enabled = !g.StartsWith('-') };
            foreach (var c in g.TrimStart('-').Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                // Each entry needs at least two characters, or the index throws. A first letter
                // other than 'O' gives AND, and a second letter other than 't' gives a condition
                // that would fail.
                var condition = Holds(c[1] == 't', c[0] == 'O' ? ConditionalOperatorType.OR : ConditionalOperatorType.AND);
                // An 'x' condition would be false if it were evaluated, so "Ax,Ax" on a true basic
                // result comes out true only if disabled conditions are really skipped.
                condition.Enabled = c[1] != 'x';
                group.Conditions.Add(condition);
            }
            groups.Add(group);
        }
        return groups;
    }

    [Theory]
    [InlineData(true, "", true)]                 // no groups keep the basic result
    [InlineData(false, "", false)]
    [InlineData(false, "Ot", true)]              // a first OR group stands in for a failed basic check
    [InlineData(false, "At", false)]             // a first AND group is not even evaluated then
    [InlineData(true, "Af", false)]
    [InlineData(true, "Of;Af", true)]            // the later AND group does not replace a false advanced value
    [InlineData(true, "At;Af", false)]
    [InlineData(true, "At;Of", true)]
    [InlineData(true, "Af;Ot", true)]            // a later OR group replaces the false advanced value and joins by OR
    [InlineData(true, "Af,Ot,Af", false)]        // A false, B (OR) true, C (AND) false: the group is false
    [InlineData(true, "Af,Ot", true)]
    [InlineData(true, "Ax,Ax", true)]            // only disabled conditions: the group is skipped
    [InlineData(false, "Ox", false)]
    [InlineData(true, "-Af", true)]              // a disabled group changes nothing
    public void Groups_and_conditions_fold_into_the_basic_result(bool basic, string groups, bool expected)
    {
        var c = Standard();
        var t = new TargetObject(TargetType.CREATURE);
        t.SetOwnerComponent(c);
        // The conditions made by the layout helper ask about the owner, so a plain object without
        // a creature component will do as the target.
        t.SetTargetBySceneObject(new SceneObject("Thing"));
        t.Selectors.UseAdvanced = true;
        t.Selectors.ConditionGroups.AddRange(Groups(groups));
        Assert.Equal(expected, new SelectorObject(c.Creature).CheckAdvancedConditions(t, basic));
        // The groups stay in the list and only the switch changes, so rows such as false with "Ot"
        // show that the switch alone brings back the basic result.
        t.Selectors.UseAdvanced = false;
        Assert.Equal(basic, new SelectorObject(c.Creature).CheckAdvancedConditions(t, basic));
    }

    /// <summary>
    /// Rows with equal operands separate the strict operators from the inclusive ones. The cast
    /// value 9 is outside the enum, and it must give false even for two equal numbers.
    /// </summary>
    [Theory]
    [InlineData(LogicalOperatorType.EQUAL, 2f, 2f, true)]
    [InlineData(LogicalOperatorType.EQUAL, 2f, 3f, false)]
    [InlineData(LogicalOperatorType.NOT, 2f, 3f, true)]
    [InlineData(LogicalOperatorType.LESS, 2f, 3f, true)]
    [InlineData(LogicalOperatorType.LESS, 3f, 3f, false)]
    [InlineData(LogicalOperatorType.LESS_OR_EQUAL, 3f, 3f, true)]
    [InlineData(LogicalOperatorType.GREATER, 3f, 3f, false)]
    [InlineData(LogicalOperatorType.GREATER, 4f, 3f, true)]
    [InlineData(LogicalOperatorType.GREATER_OR_EQUAL, 3f, 3f, true)]
    [InlineData((LogicalOperatorType)9, 3f, 3f, false)]
    public void Numbers_compare_by_the_six_operators(LogicalOperatorType op, float a, float b, bool expected) =>
        Assert.Equal(expected, SelectorObject.CompareNumber(a, b, op));

    [Fact]
    public void Strings_booleans_objects_and_widgets_know_only_is_and_is_not()
    {
        Assert.True(SelectorObject.CompareString("Wolf", "Wolf", LogicalOperatorType.EQUAL));
        Assert.False(SelectorObject.CompareString("Wolf", "wolf", LogicalOperatorType.EQUAL)); // ordinal
        Assert.True(SelectorObject.CompareString("Wolf", "Fox", LogicalOperatorType.NOT));
        Assert.True(SelectorObject.CompareString("Wolf", "Wolf", LogicalOperatorType.LESS)); // any other operator tests equality
        Assert.True(SelectorObject.CompareBoolean(false, false, LogicalOperatorType.EQUAL));
        Assert.True(SelectorObject.CompareBoolean(false, true, LogicalOperatorType.NOT));
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        Assert.True(SelectorObject.CompareObjects(a, a, LogicalOperatorType.EQUAL));
        Assert.True(SelectorObject.CompareObjects(a, b, LogicalOperatorType.NOT));
        // Objects differ from strings here: an operator other than EQUAL and NOT fails even for
        // the same object, where the string comparison falls back to equality.
        Assert.False(SelectorObject.CompareObjects(a, a, LogicalOperatorType.LESS));
        // A missing object does not count as a different one, so NOT fails against null instead of
        // holding.
        Assert.False(SelectorObject.CompareObjects(a, null, LogicalOperatorType.NOT));
        Assert.True(SelectorObject.CompareToggle(null, LogicalOperatorType.NOT)); // no toggle: only NOT holds
        Assert.False(SelectorObject.CompareToggle(null, LogicalOperatorType.EQUAL));
        Assert.False(SelectorObject.CompareButton(false, LogicalOperatorType.EQUAL));
    }

    /// <summary>A creature with its home at 10 m, and a candidate creature 5 m off with a faint odour that is also its active target.</summary>
    private (SelectorObject Selector, TovikCreatureControl Self, TargetObject Other) Scene()
    {
        // No position is passed, so the creature stands at the origin and its home is 10 m away
        // along X. Routines are off, which leaves its cycles to the frame update.
        var self = Standard(home: new Vector3(10f, 0f, 0f), more: c => c.RuntimeBehaviour.UseRoutine = false);
        var other = Standard(more: c =>
        {
            c.RuntimeBehaviour.UseRoutine = false;
            c.Creature.Status.Odour.Type = Island.Framework.Components.OdourType.MUSKY;
            // A fractional intensity is needed to tell the two readings apart: the candidate's
            // value is cut to 2, while the active target's stays 2.7.
            c.Creature.Status.Odour.Intensity = 2.7f;
            c.Creature.Status.Odour.Range = 12f;
            c.Creature.Status.TrophicLevel = TrophicLevelType.CARNIVORE;
        });
        // This creature also wakes at the origin and is moved only afterwards, which gives the 5 m
        // that the distance checks expect.
        other.Transform.Position = new Vector3(0f, 0f, 5f);
        Frames(1);
        var t = new TargetObject(TargetType.CREATURE);
        t.SetOwnerComponent(self);
        t.SetTargetBySceneObject(other.GameObject);
        // The home was the active target up to here, so this call makes it the last target; the
        // value test reads "Home" back under that role.
        self.Creature.SetActiveTarget(t);
        // With both creatures disabled, later frames in a test cannot run their cycles, so the
        // active target and the distances stay as set here.
        self.Enabled = false;
        other.Enabled = false;
        return (new SelectorObject(self.Creature), self, t);
    }

    [Fact]
    public void Values_read_the_creature_its_active_target_the_candidate_and_the_environment()
    {
        var (s, self, other) = Scene();
        self.CreatureStatus.AddDamage(25f);
        Assert.Equal(self.CreatureStatus.HealthInPercent, s.GetFloatValue(other, E.OwnHealth));
        // The 25 points of damage taken above leave a fitness of 75; the health check compares
        // with the creature's own property instead of a fixed number.
        Assert.Equal(75f, s.GetFloatValue(other, E.OwnFitness), 2);
        Assert.Equal(5f, s.GetFloatValue(other, E.TargetDistance), 3);
        Assert.Equal(10f, s.GetFloatValue(other, E.OwnHomeDistance), 3);
        Assert.Equal(2f, s.GetFloatValue(other, E.TargetOdourIntensity));           // whole numbers for the candidate
        Assert.Equal(2.7f, s.GetFloatValue(other, E.ActiveTargetOdourIntensity), 4); // not for the active target
        // The expected divisor is one more than the 5 m distance, so 2.7 / 6 gives 0.45. The
        // fractional intensity goes in, not the whole number 2 that the plain reading returns.
        Assert.Equal(2.7f / 6f, s.GetFloatValue(other, E.TargetOdourIntensityByDistance), 4);
        Assert.Equal((int)TrophicLevelType.CARNIVORE, s.GetEnumValue(other, E.CreatureTrophicLevel));
        Assert.Equal((int)EntityClassType.Creature, s.GetEnumValue(other, E.ActiveTargetEntityType));
        Assert.Equal((int)EntityClassType.Undefined, s.GetEnumValue(other, E.LastTargetEntityType)); // the home post is no entity
        Assert.Equal("Critter", s.GetStringValue(other, E.TargetName));
        Assert.Equal("Home", s.GetStringValue(other, E.LastTargetName));
        self.Message.LastReceivedCommand = "FOLLOW";
        Assert.Equal("FOLLOW", s.GetStringValue(other, E.OwnReceivedCommand));
        // A selector made without a creature must answer with an empty string and not throw.
        Assert.Equal("", new SelectorObject().GetStringValue(other, E.ActiveTargetName)); // no active target
        Assert.Same(other.TargetSceneObject, s.GetSceneObject(other, E.ActiveTargetSceneObject));
        Assert.True(s.GetBooleanValue(other, E.TargetIsActive));
        Assert.Equal(0f, s.GetFloatValue(other, E.OwnBehaviour)); // a value of another data type is neutral
        // The environment: 0 and undefined without one.
        Assert.Equal(0f, s.GetFloatValue(other, E.EnvironmentTimeHour));
        Assert.Equal(0, s.GetEnumValue(other, E.EnvironmentWeather));
        // The environment is created after the selector has already answered without one. The same
        // selector must find it on the next read, so an earlier miss may not be remembered.
        var env = new SceneObject("Environment").AddComponent<TovikWorldEnvironment>();
        env.TimeHour = 7;
        env.WeatherForecast = WeatherType.RAIN;
        Assert.Equal(7f, s.GetFloatValue(other, E.EnvironmentTimeHour));
        Assert.Equal((int)WeatherType.RAIN, s.GetEnumValue(other, E.EnvironmentWeather));
    }

    [Fact]
    public void A_candidate_that_is_no_creature_yields_neutral_creature_values()
    {
        var (s, self, _) = Scene();
        var stone = new TargetObject(TargetType.ITEM);
        stone.SetOwnerComponent(self);
        stone.SetTargetBySceneObject(new SceneObject("Stone"));
        Assert.False(s.GetBooleanValue(stone, E.CreatureIsInjuredOrDead));
        Assert.Equal(0f, s.GetFloatValue(stone, E.CreatureHealth));
        // A null candidate is accepted as well and gives the undefined odour.
        Assert.Equal((int)Island.Framework.Components.OdourType.UNDEFINED, s.GetEnumValue(null, E.TargetOdour));
        // NOT is the telling operator here: a position that cannot be read could easily pass as
        // "not there". The condition must stay unchecked and invalid instead.
        var never = new SelectionConditionObject(ConditionalOperatorType.AND, E.CreaturePosition) { Operator = LogicalOperatorType.NOT };
        s.EvaluateCondition(stone, never);
        Assert.Equal(SelectionStatus.UNCHECKED, never.Status);
        Assert.False(never.IsValid);
    }

    [Fact]
    public void A_dynamic_operand_compares_two_values_of_the_same_candidate_and_position_tests_read_the_home()
    {
        var (s, _, other) = Scene();
        // The right-hand side comes from a second expression instead of a stored number, so the
        // test is 5 < 10, both read for the same evaluation.
        var nearer = new SelectionConditionObject(ConditionalOperatorType.AND, E.TargetDistance)
        {
            Operator = LogicalOperatorType.LESS, UseDynamicValue = true, ExpressionValue = E.OwnHomeDistance,
        };
        s.EvaluateCondition(other, nearer);
        Assert.True(nearer.IsValid); // 5 m to the candidate, 10 m home
        var away = new SelectionConditionObject(ConditionalOperatorType.AND, E.OwnerPosition)
        {
            Operator = LogicalOperatorType.NOT, PositionType = TargetSelectorPositionType.HomeTargetMovePosition,
        };
        s.EvaluateCondition(other, away);
        Assert.True(away.IsValid); // farther from home than its stopping distance
        // The condition object is reused with new settings. Each evaluation overwrites the earlier
        // result, so the true from the home test must turn false: the creature is 5 m from the
        // target, not at it.
        away.PositionType = TargetSelectorPositionType.TargetMovePosition;
        away.Operator = LogicalOperatorType.EQUAL;
        s.EvaluateCondition(other, away);
        Assert.False(away.IsValid);
    }

    [Fact]
    public void Key_and_axis_conditions_read_the_input_of_the_frame()
    {
        var (s, _, other) = Scene();
        var key = new SelectionConditionObject(ConditionalOperatorType.AND, E.SystemInputKey) { KeyCodeValue = Key.G };
        var axis = new SelectionConditionObject(ConditionalOperatorType.AND, E.SystemInputAxis);
        // An axis condition finds its input by name, so this must match the name given to SetAxis
        // below.
        axis.AxisValue.Name = "Horizontal";
        s.EvaluateCondition(other, key);
        s.EvaluateCondition(other, axis);
        Assert.False(key.IsValid);
        Assert.False(axis.IsValid);
        Input.SetKey(Key.G, true);
        // A negative deflection is used to show that an axis counts as active in either direction,
        // not only above zero.
        Input.SetAxis("Horizontal", -1f);
        Frames(1);
        s.EvaluateCondition(other, key);
        s.EvaluateCondition(other, axis);
        Assert.True(key.IsValid);
        Assert.True(axis.IsValid);
        // The key is still held, so the inverted condition must now fail with no change to the
        // input.
        key.Operator = LogicalOperatorType.NOT;
        s.EvaluateCondition(other, key);
        Assert.False(key.IsValid);
        // The static input state outlives this test, and test classes that do not reset it in
        // their constructor would otherwise start with G held.
        Input.Reset();
    }

    [Fact]
    public void A_toggle_condition_follows_the_toggle_and_a_button_condition_holds_once_per_click()
    {
        var (s, self, other) = Scene();
        var canvas = UIFactory.CreateCanvas("Lab UI");
        var toggle = UIFactory.CreateToggle(canvas.Transform, "Watch", "Watch", isOn: true);
        var button = UIFactory.CreateButton(canvas.Transform, "Call", "Call");
        var on = new SelectionConditionObject(ConditionalOperatorType.AND, E.SystemUIToggle) { ToggleValue = "Watch" };
        var call = new SelectionConditionObject(ConditionalOperatorType.AND, E.SystemUIButton) { ButtonValue = "Call" };
        // Evaluating has side effects: the first check of a button condition attaches it to the
        // button, and a check after a click uses that click up. The order of the calls below
        // therefore matters.
        bool Check(SelectionConditionObject c) { s.EvaluateCondition(other, c); return c.IsValid; }

        Assert.True(Check(on));
        toggle.Click();
        Assert.False(Check(on));
        Assert.False(Check(call)); // hooks the button
        // Both clicks come before the next read. The pressed state is a flag and not a counter, so
        // the second click adds nothing.
        button.Click();
        button.Click();
        Assert.True(Check(call));
        Assert.False(Check(call)); // one read per click, however many came in between
        // A lost toggle is searched for again at most once a second.
        SceneObject.DestroyImmediate(toggle.GameObject);
        // This failing check also makes the search that starts the waiting time, which is why the
        // replacement created next is not found at once.
        Assert.False(Check(on));
        var again = UIFactory.CreateToggle(canvas.Transform, "Watch", "Watch", isOn: true);
        Assert.False(Check(on));
        // 40 frames of 1/32 s make 1.25 s, enough to pass the one-second wait so that the next
        // check searches again and finds the new toggle.
        Frames(40);
        Assert.True(Check(on));
        // A condition whose creature is gone lets go of the button at the next click.
        SceneObject.DestroyImmediate(self.GameObject);
        button.Click();
        Assert.False(call.ButtonIsPressed);
        // Clearing the holder must be possible after the creature is gone, and a later click must
        // still leave the flag down.
        call.SetHolder(null);
        button.Click();
        Assert.False(call.ButtonIsPressed);
        // Nothing else reads this local; the call counts as a use and keeps the object reachable
        // up to this point.
        GC.KeepAlive(again);
    }

    [Fact]
    public void Every_expression_keeps_its_number_name_and_data_type()
    {
        var names = Enumerable.Range(0, SelectionTools.Count).Select(i => SelectionTools.TypeToStr((E)i)).ToList();
        // Names must be unique, because the round trip on the next line could not return two
        // different numbers for one name.
        Assert.Equal(names.Count, names.Distinct().Count());
        for (int i = 0; i < SelectionTools.Count; i++) Assert.Equal((E)i, SelectionTools.StrToType(names[i]));
        // An unknown name falls back to number 0 instead of throwing.
        Assert.Equal(0, (int)SelectionTools.StrToType("NoSuchValue"));
        (E Type, SelectionExpressionDataType Data)[] samples =
        [
            (E.OwnSceneObject, SelectionExpressionDataType.OBJECT), (E.OwnReceivedCommand, SelectionExpressionDataType.STRING),
            (E.OwnAge, SelectionExpressionDataType.DYNAMICNUMBER), (E.OwnOdour, SelectionExpressionDataType.ENUM),
            (E.OwnZoneName, SelectionExpressionDataType.UNDEFINED), (E.OwnSlot9MaxAmount, SelectionExpressionDataType.DYNAMICNUMBER),
            (E.OwnerPosition, SelectionExpressionDataType.UNDEFINED), (E.OwnerIsSelectedByTarget, SelectionExpressionDataType.BOOLEAN),
            (E.ActiveTargetTimeTotal, SelectionExpressionDataType.NUMBER), (E.ActiveTargetOdour, SelectionExpressionDataType.ENUM),
            (E.LastTargetParentName, SelectionExpressionDataType.STRING), (E.TargetZoneName, SelectionExpressionDataType.UNDEFINED),
            (E.TargetSlot0Amount, SelectionExpressionDataType.DYNAMICNUMBER), (E.CreatureActiveTargetSceneObject, SelectionExpressionDataType.OBJECT),
            (E.CreaturePosition, SelectionExpressionDataType.UNDEFINED), (E.CreatureTrophicLevel, SelectionExpressionDataType.ENUM),
            (E.EnvironmentTemperature, SelectionExpressionDataType.NUMBER), (E.EnvironmentWeather, SelectionExpressionDataType.ENUM),
            (E.SystemInputKey, SelectionExpressionDataType.KEYCODE), (E.SystemInputAxis, SelectionExpressionDataType.AXIS),
            (E.SystemUIToggle, SelectionExpressionDataType.TOGGLE), (E.SystemUIButton, SelectionExpressionDataType.BUTTON),
            (E.None, SelectionExpressionDataType.UNDEFINED), ((E)300, SelectionExpressionDataType.UNDEFINED),
        ];
        // The samples cover each data type in the table and also two values without one: None, and
        // 300, which lies beyond it.
        foreach (var (type, data) in samples) Assert.Equal(data, SelectionTools.DataType(type));
        // These three pin the numbering itself. An unnumbered member inserted ahead of them would
        // shift the values and fail here, even though the name round trip above would still pass.
        Assert.Equal(157, (int)E.TargetZoneName);
        Assert.Equal(226, (int)E.CreaturePosition);
        Assert.Equal(247, (int)E.None);
    }

    [Fact]
    public void An_unknown_key_keeps_the_stored_expression_and_a_known_one_repairs_it()
    {
        var type = E.OwnHealth;
        // A plain name lookup would turn the unknown key into number 0, so the stored value has to
        // win whenever the key is not recognised.
        Assert.Equal(E.OwnHealth, SelectionTools.Type(ref type, "RenamedLongAgo"));
        Assert.Equal(E.OwnStress, SelectionTools.Type(ref type, "OwnStress"));
        // The variable passed by reference is rewritten too, so the repair lasts beyond the
        // returned value.
        Assert.Equal(E.OwnStress, type);
        Assert.True(SelectionTools.ExpressionContains("Own", E.OwnStress));
        Assert.False(SelectionTools.ExpressionContains("Target", E.OwnStress));
    }

    [Theory]
    [InlineData(E.OwnHealth, LogicalOperatorType.LESS, "<")]
    [InlineData(E.OwnHealth, LogicalOperatorType.GREATER_OR_EQUAL, ">=")]
    [InlineData(E.OwnHealth, (LogicalOperatorType)9, "")]
    [InlineData(E.TargetName, LogicalOperatorType.NOT, "IS NOT")]
    [InlineData(E.TargetName, LogicalOperatorType.LESS, "IS")]
    public void Operators_read_as_the_editor_shows_them(E type, LogicalOperatorType op, string text)
    {
        // Numeric expressions show symbols, and an operator outside the enum shows nothing. For a
        // string expression everything but NOT reads "IS", in line with the string comparison,
        // which tests equality for those operators.
        var c = new SelectionConditionObject(ConditionalOperatorType.OR, type) { Operator = op };
        Assert.Equal(text, c.OperatorToString());
        Assert.Equal("OR", c.ConditionToString());
    }
}
