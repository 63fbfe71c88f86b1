using System.Reflection;
using PencilWorks.Game.Shell;

namespace PencilWorks.Tests.Shell;

/// <summary>
/// The reset point of the game's statics: after a run that touched every one of them it leaves each
/// as a fresh process has it, so nothing (an old engine behind a parental gate, say) outlives a run.
/// </summary>
[Collection("Game")]
public sealed class GameStaticsTests
{
    [Fact]
    public void After_a_run_and_a_reset_no_static_field_of_the_game_holds_anything()
    {
        // the whole menu with a toddler at it: the gate, the dialogs, the ad manager, the game state
        var run = Game.GameRun.Start(new[] { "--scene", "0", "--monkey", "60", "--autoplay", "--seed", "12", "--until-scene", "22",
            "--max-frames", "20000", "--prefs", Game.TreeCuttingRunTests.TempPrefs() });
        Assert.Equal(0, run.ExitCode);
        ParentalGate.Ask(run.Engine, () => { });

        GameStatics.Reset();

        var held = new List<string>();
        var types = typeof(GameStatics).Assembly.GetTypes();
        // a generic base made for each stage (its static flags) is a type of its own, at any depth
        var closedBases = types.SelectMany(Bases).Where(b => b.IsGenericType && !b.ContainsGenericParameters);
        foreach (var t in types.Concat(closedBases).Distinct())
        {
            // compiler-made classes hold cached lambdas, not state
            if (t.ContainsGenericParameters || t.Name.StartsWith('<')) continue;
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || f.IsInitOnly) continue;
                var value = f.GetValue(null);
                var fresh = f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null;
                if (!Equals(value, fresh)) held.Add($"{t.Name}.{f.Name} = {value}");
            }
        }
        Assert.True(held.Count == 0, string.Join("\n", held));
    }

    [Fact]
    public void A_reset_lowers_the_stage_complete_flag_of_every_stage_controller_class()
    {
        // a stage may derive from a shared stage script in between (the belt machines do)
        var controllers = typeof(GameStatics).Assembly.GetTypes()
            .Where(t => !t.IsAbstract)
            .Select(t => Bases(t).FirstOrDefault(b => b.IsGenericType
                        && b.GetGenericTypeDefinition() == typeof(PencilWorks.Game.Framework.StageController<>)))
            .OfType<Type>()
            .Select(b => b.GetProperty("next", BindingFlags.Static | BindingFlags.Public)!)
            .ToList();
        Assert.True(controllers.Count >= 20, $"{controllers.Count} controller classes");
        foreach (var next in controllers) next.SetValue(null, true);

        GameStatics.Reset();

        Assert.All(controllers, next => Assert.False((bool)next.GetValue(null)!, next.DeclaringType!.Name));
    }

    private static IEnumerable<Type> Bases(Type t)
    {
        for (var b = t.BaseType; b != null; b = b.BaseType) yield return b;
    }
}
