using System.Numerics;
using DravikCity.Platform;
using DravikCity.Platform.Rendering;
using DravikCity.Platform.Tweens;
using DravikCity.Platform.Cameras;

namespace DravikCity.Game.City;

/// <summary>
/// The scene objects of the first world's two tutorials: buy the tutorial buildings (the block in the way goes, the
/// rest of the district and its final tutorial building appear), then buy every building of the district (the upgrade
/// pad pops in and the way to the expansion opens).
/// </summary>
public sealed class CityTutorial : Component
{
    private const float PadPopSeconds = 0.3f;
    private const float PadPopOvershoot = 2f;

    public static CityTutorial? instance { get; private set; }

    /// <summary>The upgrade pad the upgrade tutorial shows.</summary>
    public Transform? upgradeTutorialPlace;

    public VirtualCamera? upgradeTutorialCamera;

    public VirtualCamera? buildingTutorialCamera;

    public readonly List<PurchaseableBuild> tutorialBuildings = new();

    public GameObject? tutorialObjects;

    public GameObject? tutorialBlocksFake;

    public GameObject? tutorialBlocksReal;

    public GameObject? tutorialBlock;

    public PurchaseableBuild? finalTutorialBuilding;

    /// <summary>Every tutorial building is bought (true without any).</summary>
    public bool AllTutorialBuildingsPurchased
    {
        get
        {
            for (var i = 0; i < tutorialBuildings.Count; i++)
            {
                if (tutorialBuildings[i] is { } b && !b.Purchased)
                {
                    return false;
                }
            }

            return true;
        }
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void Start()
    {
        if (CityController.instance is not { CityNo: 0 })
        {
            return;
        }

        var upgradeDone = CityController.UpgradeTutorialCompleted;
        var buildingDone = CityController.BuildingTutorialCompleted;
        if (upgradeTutorialPlace is not null)
        {
            upgradeTutorialPlace.localScale = upgradeDone ? Vector3.One : Vector3.Zero;
        }

        tutorialBlocksFake?.SetActive(!upgradeDone);
        tutorialBlocksReal?.SetActive(upgradeDone && CityController.CityLevel < 1);
        tutorialBlock?.SetActive(!buildingDone);
        tutorialObjects?.SetActive(buildingDone);
        finalTutorialBuilding?.gameObject.SetActive(buildingDone);
    }

    public void FinishBuildingTutorial()
    {
        CityController.BuildingTutorialCompleted = true;
        tutorialBlock?.SetActive(false);
        tutorialObjects?.SetActive(true);
        ShowUnlock(buildingTutorialCamera, ShowFinalBuilding);
    }

    public void FinishUpgradeTutorial()
    {
        CityController.UpgradeTutorialCompleted = true;
        var buildingDone = CityController.BuildingTutorialCompleted;
        tutorialBlocksFake?.SetActive(!buildingDone);
        tutorialBlocksReal?.SetActive(buildingDone);
        ShowUnlock(upgradeTutorialCamera, PopUpgradePad);
    }

    private void ShowFinalBuilding() => finalTutorialBuilding?.gameObject.SetActive(true);

    private void PopUpgradePad() =>
        upgradeTutorialPlace?.TweenScale(Vector3.One, PadPopSeconds).SetEase(Ease.OutBack, PadPopOvershoot);

    private static void ShowUnlock(VirtualCamera? camera, Action done)
    {
        if (CameraManager.instance is { } cameras)
        {
            cameras.ShowUnlock(camera, done);
        }
        else
        {
            done();
        }
    }
}

/// <summary>A blocker shown only while the remote switch limits the play area.</summary>
public sealed class CityBlockers : Component
{
    protected override void Start() => gameObject.SetActive(RemoteVariables.white_area_limitation);
}
