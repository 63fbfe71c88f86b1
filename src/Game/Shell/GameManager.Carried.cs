using System.Numerics;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Game.Shell;

public sealed partial class GameManager
{
    // The carried fields: kept with their start values, read by nothing in the game. In their order;
    // currentaddnumber (in GameManager.cs) stands between boolyesno and b_FirstTimeGame.
    public string? texture;
    public string? link;
    public string? boolyesno;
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
    public bool b_ExitDialogEnable;      // set when the exit dialog opens, cleared by its No; the game never reads it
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
}
