using System.Text.Json.Nodes;
using Island.Engine;
using Island.Engine.Host;

namespace Island.Framework.Core;

/// <summary>The "entities" part of the run report: every active world entity with its kind, position and durability.</summary>
public static class EntityReport
{
    public const string PartName = "entities";

    public static void Register() => GameHost.AddReportPart(PartName, Build);

    public static JsonNode Build(GameEngine engine)
    {
        var list = new List<JsonObject>();
        foreach (var entity in engine.FindAllOfType<TovikWorldEntity>(false))
        {
            if (!entity.IsActiveAndEnabled) continue;
            var p = entity.Transform.Position;
            var entry = new JsonObject
            {
                ["name"] = entity.GameObject.Name,
                ["kind"] = entity.EntityType.ToString(),
                ["position"] = new JsonArray(Round(p.X, 3), Round(p.Y, 3), Round(p.Z, 3)),
                ["durability"] = Round(entity.Durability, 2),
            };
            entity.AddReportFields(entry);
            list.Add(entry);
        }
        return ReportOrder.Sorted(list);
    }

    /// <summary>A rounded number; NaN and infinities become their text, since JSON cannot hold them.</summary>
    public static JsonNode Round(float v, int digits) =>
        float.IsFinite(v) ? JsonValue.Create(Math.Round((double)v, digits)) : JsonValue.Create(v.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
