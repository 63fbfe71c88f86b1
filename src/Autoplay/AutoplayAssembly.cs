/*
 * Exposes the assembly holding the autoplay code, found through a type compiled into it.
 */
namespace PencilWorks.Autoplay;

public static class AutoplayAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(AutoplayAssembly).Assembly;
}
