using System.Reflection;
using System.Reflection.Emit;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Scenes;

/// <summary>A second game assembly, made at run time, holding a behaviour named like one of ours.</summary>
internal static class OtherAssembly
{
    private static Assembly? _built;

    public static Assembly Build()
    {
        if (_built != null) return _built;
        var asm = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("PencilWorks.Tests.Other"), AssemblyBuilderAccess.Run);
        var module = asm.DefineDynamicModule("Other");
        var type = module.DefineType("Other.LoaderPlain", TypeAttributes.Public | TypeAttributes.Sealed | TypeAttributes.Class, typeof(Behaviour));
        type.DefineDefaultConstructor(MethodAttributes.Public);
        type.CreateType();
        return _built = asm;
    }
}
