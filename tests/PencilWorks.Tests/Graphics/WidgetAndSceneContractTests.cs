/*
 * Checks the slider's value limits and, by reflection, the contract between components and scene
 * files. The reflection tests read scene keys, property types and marker attributes from the
 * classes themselves, so a newly added property is checked without a change here. IsSceneType and
 * IsItemClass decide together which property types are accepted.
 */
using System.Reflection;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Graphics;

public class WidgetAndSceneContractTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void Slider_value_is_clamped_on_every_set(float set, float expected)
    {
        // The starting 0.3 is not an expected result in any row, so a setter that ignored a bad
        // value such as NaN would fail.
        var s = new Slider { Value = 0.3f };
        s.Value = set;
        Assert.Equal(expected, s.Value);
    }

    public static TheoryData<Type, string> Keys() => new()
    {
        { typeof(ParticleEffect), "particles" },
        { typeof(SpriteAnimation), "spriteAnimation" },
        { typeof(NodeAnimation), "animation" },
        { typeof(TextLabel), "text" },
        { typeof(Slider), "slider" },
    };

    /// <summary>
    /// List&lt;string&gt; has to be named here, because string has no parameterless constructor and
    /// IsItemClass would refuse it.
    /// </summary>
    private static readonly Type[] SceneTypes =
    {
        typeof(float), typeof(int), typeof(bool), typeof(string), typeof(Vector2), typeof(Vector3), typeof(Rgba),
        typeof(List<string>), typeof(List<Rgba>),
    };

    /// <summary>
    /// Calls IsItemClass for lists, which calls back for the item's properties. A list of AnimTrack
    /// passes this way through its keys down to plain values. A class is accepted only as a list
    /// item, not as a property's own type.
    /// </summary>
    private static bool IsSceneType(Type t) =>
        SceneTypes.Contains(t) || t.IsEnum ||
        (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && IsItemClass(t.GetGenericArguments()[0]));

    private static bool IsItemClass(Type t) =>
        t.IsClass && t.GetConstructor(Type.EmptyTypes) != null &&
        t.GetProperties().Where(p => p.CanWrite).All(p => IsSceneType(p.PropertyType));

    [Theory]
    [MemberData(nameof(Keys))]
    public void Components_carry_their_scene_key_and_only_loadable_settable_properties(Type type, string key)
    {
        Assert.Equal(key, type.GetCustomAttribute<SceneKeyAttribute>()?.Key);
        Assert.NotNull(type.GetConstructor(Type.EmptyTypes));
        // Properties without a public setter are left out, and so are those marked as not in the
        // scene.
        var settable = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.SetMethod is { IsPublic: true } && p.GetCustomAttribute<NotInSceneAttribute>() == null)
            .ToList();
        Assert.NotEmpty(settable);
        foreach (var p in settable) Assert.True(IsSceneType(p.PropertyType), $"{type.Name}.{p.Name} is a {p.PropertyType.Name}");
        // run-time state is not something a scene file can set
        foreach (var name in new[] { "IsPlaying", "FrameIndex", "Time", "Live", "LiveCount" })
        {
            var p = type.GetProperty(name);
            // Names a component lacks are skipped. A marked property, exempt above, is still
            // refused a public setter here.
            if (p != null) Assert.False(p.SetMethod is { IsPublic: true }, $"{type.Name}.{name} can be set");
        }
    }

    /// <summary>
    /// The property names are plain strings, so a rename compiles and is noticed only when this
    /// test fails.
    /// </summary>
    [Theory]
    [InlineData(typeof(ParticleEffect), "Art")]
    [InlineData(typeof(SpriteAnimation), "Frames")]
    [InlineData(typeof(AnimKey), "Art")]
    public void Art_names_are_marked_for_the_loader_to_check(Type type, string property) =>
        Assert.NotNull(type.GetProperty(property)!.GetCustomAttribute<ArtNameAttribute>());

    [Fact]
    public void The_completion_operation_is_marked_as_called_on_the_own_node()
    {
        var a = typeof(SpriteAnimation).GetProperty(nameof(SpriteAnimation.OnComplete))!.GetCustomAttribute<CallsOperationAttribute>();
        // Without the attribute the left side is null, which does not equal the expected string,
        // so a missing mark fails as well.
        Assert.Equal("", a?.TargetField);
    }
}
