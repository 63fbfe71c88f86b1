namespace PencilWorks.Game.Shell;

/// <summary>The fixed walk through the factory: build indices and the names stages reload by.</summary>
public static class SceneList
{
    public const int StartUp = 0;
    public const int MainMenu = 1;
    public const int TreeCutting = 2;
    public const int TreeLoading = 3;
    public const int StoneCutting = 4;
    public const int StoneLoading = 5;
    public const int StoneDelivery = 6;
    public const int Crushing = 7;
    public const int Boiling = 8;
    public const int MouldCutting = 9;
    public const int LeadColouring = 10;
    public const int WoodCutting = 11;
    public const int LogCutting = 12;
    public const int LogCarving = 13;
    public const int PencilAssembly = 14;
    public const int PencilCutting = 15;
    public const int PencilColouring = 16;
    public const int PencilSharpening = 17;
    public const int Stamping = 18;
    public const int Packing = 19;
    public const int BoxLoading = 20;
    public const int Final = 21;
    public const int Loading = 22;

    /// <summary>The playground, a side stage reached from the menu, outside the factory walk.</summary>
    public const int Playground = 23;

    // Names of the scenes that reload themselves; their scene files carry exactly these names.
    public const string TreeCuttingName = "2TreeCutting";
    public const string MouldCuttingName = "9MoulCut";
    public const string LogCarvingName = "13LogCarve";
    public const string PencilAssemblyName = "14PencilAssemble";
    public const string PencilCuttingName = "15PencilCutting";
    public const string PencilSharpeningName = "17PencilSharp";
    public const string StampingName = "18Stamping";
}
