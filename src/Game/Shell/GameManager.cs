using System.Numerics;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Game.Shell;

/// <summary>
/// The game state that outlives scenes: the replay counters of the repeating stages and a set of
/// carried fields. One instance, made on first use through <see cref="Instance"/>, kept for the life of
/// the process; nothing of it is saved.
/// </summary>
public sealed class GameManager
{
    private static GameManager? instance;

    /// <summary>The one instance, made with its start values on the first call.</summary>
    public static GameManager Instance => instance ??= new GameManager();

    /// <summary>Forgets the instance (a fresh process); only the reset point of the game's statics calls it.</summary>
    internal static void ResetForNewRun() => instance = null;

    // Fields in declaration order, with their start values.
    public bool TreeCut = true;          // tree cutting is played twice in a row after the menu's Play
    public int BucketCount;              // mould cutting passes finished
    public int WoodCarve;                // log carving passes finished
    public int LeadsCount;               // pencil assembly passes finished; also picks the lead shown
    public int PencilCutCount;           // pencil cutting passes finished
    public int SharpCount;               // pencil sharpening passes finished
    public int Stamp;                    // stamping passes finished
    public string? texture;              // carried; nothing reads it
    public string? link;                 // carried
    public string? boolyesno;            // carried
    public int currentaddnumber;         // working copy of the stored "rateUsCheck"
    public bool b_FirstTimeGame;
    public bool b_IsFirstTime;
    public bool b_ratingDialogShown;
    public bool b_OneDirtDone;
    public bool b_TwoDirtDone;
    public bool b_ThreeDirtDone;
    public bool b_FourDirtDone;
    public bool b_FiveDirtDone;
    public bool b_SixDirtDone;
    public bool b_DirstCompleted;
    public bool b_SecondTyreDone;
    public bool b_ThirdTyreDone;
    public bool b_FirstTyreDone;
    public bool b_AllTyreDone;
    public bool b_SoapFirstPos;
    public bool b_SoapCompleted;
    public bool b_SoapUpdateStopper;
    public bool b_WaterShowerDone;
    public bool b_WaterShowerFirst;
    public bool b_WaterCompleted;
    public bool b_TowelDone;
    public bool b_TowelCompleted;
    public bool b_ShinerDone;
    public bool b_ShinerCompleted;
    public bool b_CrackFirstDone;
    public bool b_CrackSecondDone;
    public bool b_AllCrackDone;
    public bool b_ExitDialogEnable;      // set when the exit dialog opens, cleared by its No
    public bool b_BtnEnabled;
    public Vector3 v_LastPosition;
    public Vector3 v_CurrentPosition;
    public int i_TruckNo = 1;
    public int i_TruckColorNo = 3;
    public int i_SelectedCar = 1;
    public int i_SelectedColor = 1;
    public int i_SelectedSticker;
    public int i_SelectedAddon;
    public int i_SelectedLight;
    public int i_SelectedTyre = 1;
    public int i_SelectedSmiley;
    public int i_SelectedBg;
    public float f_StickerX;
    public float f_StickerY;
    public float f_SmileyX;
    public float f_SmileyY;
    public float f_AddonX;
    public float f_AddonY;
    public float f_SoapDummyValue;
    public float f_ShowerDummyValue;
    public string s_DialogObjectName = "";
    public bool isCarrotEnabled;
    public Node? HandObject;

    /// <summary>What every start of tree cutting does: each run repeats the stages afresh.</summary>
    public void ResetRunCounters()
    {
        BucketCount = 0;
        LeadsCount = 0;
        PencilCutCount = 0;
        SharpCount = 0;
        WoodCarve = 0;
        Stamp = 0;
    }
}
