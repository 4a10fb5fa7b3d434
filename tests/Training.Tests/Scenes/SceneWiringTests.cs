using System.Reflection;
using FireDrill.Training.Interaction;
using FireDrill.Training.Scenario;
using FireDrill.Training.Scenario.Alarm;

namespace FireDrill.Training.Tests.Scenes;

/// <summary>The scene data itself: every component placed, every reference set, every name the scenario's.</summary>
public sealed class SceneWiringTests
{
    /// <summary>Fields the components carry but never read, or that only authoring reads; the scene leaves them unset.</summary>
    private static readonly HashSet<string> s_unread =
    [
        "SnapDropZone.highlightTemplate", "SnapDropZone.myMaterial", "DvereZavreni.Animation", "EyeCast.hitTarget",
    ];

    /// <summary>
    /// Objects that two components know under different names carry the name of one of those
    /// fields; these are the other fields. The values are the object each field gets.
    /// </summary>
    private static readonly Dictionary<string, string> s_aliases = new()
    {
        ["CorutinaTypDispleje.ServerTel"] = "PremisteniServer",
        ["CorutinaTypDispleje.VelinTel"] = "ZpetVelin",
        ["CorutinaTypDispleje.PokojTel"] = "PremisteniPokoj",
        ["CorutinaPremistovani.TlacickaMenu"] = "TlacitkaMenu",
        ["CorutinaPremistovani.PresunVelin"] = "SPVelin",
        ["CorutinaPremistovani.kamera"] = "CenterEyeAnchor",
        ["AnimaceDvereOtevreni.Dvere1"] = "Dvere",
        ["AnimaceDvereOtevreni.Camera"] = "CenterEyeAnchor",
        ["AnimaceDvereOtevreni.SPPokoj"] = "PresunPokoj",
        ["AnimaceDvereOtevreni.TlacitkoPozar"] = "TypPozaru",
        ["AnimaceDvereOtevreni.TlacickoTeleport"] = "Premisteni",
        ["AnimaceDvereOtevreni.TlacitkoHasici"] = "TlacitkoCall",
        ["CorutinaAnimacePojistky.ZonaVika"] = "OtevreniVika",
        ["CorutinaPokoj.DisplejM"] = "DisplejMenu",
        ["CorutinaPokoj.DisplejPr"] = "DisplejPremisteni",
        ["VolaniHasici.Hasici"] = "TlacitkoCall",
        ["VolaniHasici.Volani"] = "Volani",
        ["DefaultCameraY.cameraRig"] = "defaultCameraY",
    };

    /// <summary>Fields whose object differs from one instance of the component to the next (each destination, each avatar pair).</summary>
    private static readonly HashSet<string> s_perInstance =
    [
        "CorutinaPokoj.Premisteni", "CorutinaPokoj.AvatarOn", "CorutinaPokoj.AvatarOff",
        "VolaniHasici.AvatarOn", "VolaniHasici.AvatarOff", "CorutinaPrepnutiAvatara.AvatarOn", "CorutinaPrepnutiAvatara.AvatarOff",
        "PrepniAvatary.AvatarOn", "PrepniAvatary.AvatarOff", "Recenter_Camera.teleportPoint",
    ];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_scene_builds_and_runs_without_a_warning(int buildIndex)
    {
        using var run = new TrainingRun(buildIndex);
        run.Wait(2);
        Assert.Empty(run.Problems);
        Assert.Equal(buildIndex, run.World.Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void Every_scenario_component_is_placed_in_one_of_the_two_scenes()
    {
        var placed = new HashSet<Type>();
        foreach (var index in new[] { 0, 1 })
        {
            using var run = new TrainingRun(index);
            placed.UnionWith(Components(run).Select(c => c.GetType()));
        }
        var scenario = typeof(CorutinaCasovaniAlarmu).Assembly.GetTypes()
            .Where(t => t.Namespace == typeof(CorutinaCasovaniAlarmu).Namespace && t.IsSubclassOf(typeof(Component)) && !t.IsAbstract);
        Assert.Empty(scenario.Where(t => !placed.Contains(t)).Select(t => t.Name));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Every_configured_reference_is_set_and_the_scenario_names_its_objects_after_the_fields(int buildIndex)
    {
        using var run = new TrainingRun(buildIndex);
        var wrong = new List<string>();
        foreach (var component in Components(run).Where(IsTraining))
        {
            var kind = component.GetType().Name;
            foreach (var field in component.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => !f.FieldType.IsValueType && f.FieldType != typeof(string)))
            {
                var key = $"{kind}.{field.Name}";
                var value = field.GetValue(component);
                if (s_unread.Contains(key) || value is SceneEvent or Array)
                {
                    continue;
                }
                var name = value switch
                {
                    SceneObject o => o.Name,
                    Component c => c.Name,
                    Transform t => t.SceneObject.Name,
                    Material m => m.Name,
                    _ => null,
                };
                if (name is null)
                {
                    wrong.Add($"{component}: {field.Name} is not set");
                }
                else if (IsScenario(component) && !s_perInstance.Contains(key) && value is not Component
                    && name != (s_aliases.TryGetValue(key, out var alias) ? alias : field.Name))
                {
                    wrong.Add($"{component}: {field.Name} refers to '{name}'");
                }
            }
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public void Every_touch_trigger_sits_on_an_enabled_trigger_volume()
    {
        using var run = new TrainingRun();
        var bare = Components(run).OfType<TouchTrigger>()
            .Where(t => t.SceneObject.GetComponents<Collider>().All(c => !c.IsTrigger || !c.Enabled))
            .Select(t => t.ToString());
        // The tablet's hand-choice volume is the one that waits for the start button.
        Assert.Equal(["VyberRukyLeva on 'Tablet'"], bare);
    }

    private static IEnumerable<Component> Components(TrainingRun run) =>
        run.World.Scenes.LoadedScenes.SelectMany(s => s.AllObjects()).SelectMany(o => o.Components);

    private static bool IsTraining(Component c) => IsScenario(c) || c.GetType().Namespace == typeof(CheckSystem).Namespace;

    private static bool IsScenario(Component c) => c.GetType().Namespace == typeof(CorutinaCasovaniAlarmu).Namespace;
}
