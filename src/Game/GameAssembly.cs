namespace PencilWorks.Game;

/// <summary>Marks the game's assembly, where the scene loader finds behaviours by class name.</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}
