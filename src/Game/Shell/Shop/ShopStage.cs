/*
 * Dresses, shows and turns the body that models the shop's items. ShopSkins fills the three model
 * lists of a PlayerSkinController by item id, and ShopCharacterController opens one id per
 * category through that controller and plays the matching particles. ShopPlatformController
 * switches the base and camera on and off, moves the camera between poses and forwards item ids to
 * the mannequin, while ShopPlatformRotater turns the platform from the pointer's sideways
 * movement. Dress fills the lists that the open calls pick from, so it belongs before them.
 */
using System.Numerics;
using DravikCity.Game.City;
using DravikCity.Game.Content;
using DravikCity.Game.Shell.Audio;
using DravikCity.Platform;
using DravikCity.Platform.Rendering;
using DravikCity.Platform.Tweens;

namespace DravikCity.Game.Shell.Shop;

/// <summary>Puts the catalogue's wearable models on a body, in the order the skin switch expects (id n at n - 1).</summary>
public static class ShopSkins
{
    /// <summary>Adds every item's model of the three catalogues under the body, hidden.</summary>
    public static void Dress(PlayerSkinController skin, Transform body, ShopCatalogue catalogue)
    {
        Add(skin.jacketItemList, body, catalogue.jacket);
        Add(skin.hatItemList, body, catalogue.hat);
        Add(skin.shoesItemList, body, catalogue.shoes);
    }

    /// <summary>
    /// Appends one hidden model for each id from 1 to the highest, so id n lands at index n - 1
    /// only if the list was empty before. An empty catalogue adds nothing, and ids below 1 get no
    /// model.
    /// </summary>
    private static void Add(List<GameObject> models, Transform body, ShopCharacterItemData catalogue)
    {
        var highest = 0;
        foreach (var item in catalogue.items)
        {
            highest = Math.Max(highest, item.itemId);
        }

        // Counts ids, not items, so a gap still takes a slot: items 1, 2 and 4 give four models,
        // the one at index 2 has no parts, and id 4 stays at index 3.
        for (var id = 1; id <= highest; id++)
        {
            var model = new GameObject(catalogue.type + " " + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            model.transform.SetParent(body, worldPositionStays: false);
            foreach (var item in catalogue.items)
            {
                if (item.itemId != id)
                {
                    continue;
                }

                foreach (var part in item.parts)
                {
                    WorldPrefabs.Part(model.transform, "Part", part.shape, part.position, part.size, part.color);
                }

                // The first item with this id supplies the parts; a later one with the same id is
                // ignored.
                break;
            }

            model.SetActive(false);
            models.Add(model);
        }
    }
}

/// <summary>The stage's mannequin: it wears the items of the ids it is given and sparkles where it changed.</summary>
public sealed class ShopCharacterController : Component
{
    public PlayerSkinController? wearer;
    public ParticleEmitter? jacketParticle;
    public ParticleEmitter? hatParticle;
    public ParticleEmitter? shoeParticle;

    public List<GameObject> jacketItemList => Wearer.jacketItemList;

    public List<GameObject> hatItemList => Wearer.hatItemList;

    public List<GameObject> shoesItemList => Wearer.shoesItemList;

    public GameObject? defaultBodyMesh => Wearer.defaultBodyMesh;

    /// <summary>
    /// Adds a PlayerSkinController to this object on first use when none was assigned. The list and
    /// mesh properties go through it too, so merely reading one can create the component.
    /// </summary>
    private PlayerSkinController Wearer => wearer ??= gameObject.AddComponent<PlayerSkinController>();

    public void SetVisuals(int jacketId, int hatId, int shoesId)
    {
        OpenJacketItem(jacketId);
        OpenHatItem(hatId);
        OpenShoesItem(shoesId);
    }

    /// <summary>
    /// The particles play on every call, even when the id is the one already worn.
    /// </summary>
    public void OpenJacketItem(int id)
    {
        Wearer.OpenJacketItem(id);
        jacketParticle?.Play();
    }

    public void OpenHatItem(int id)
    {
        Wearer.OpenHatItem(id);
        hatParticle?.Play();
    }

    public void OpenShoesItem(int id)
    {
        Wearer.OpenShoesItem(id);
        shoeParticle?.Play();
    }

    public void CloseItems(List<GameObject> items) => Wearer.CloseItems(items);
}

/// <summary>The 3D stage of the shop: its base with the mannequin, and the shop camera with a pose per category.</summary>
public sealed class ShopPlatformController : Component
{
    public const float FocusSeconds = 0.5f;

    public GameObject? platformBase;
    public GameObject? shopCamera;
    public Transform? jacketCameraFocusTarget;
    public Transform? hatCameraFocusTarget;
    public Transform? shoesCameraFocusTarget;
    public ShopCharacterController? shopCharacterController;

    protected override void Start()
    {
        // Closed until the shop opens; a shop opened in the stage's first frame is open already.
        if (ShopManager.instance is { IsOpen: true })
        {
            return;
        }

        shopCamera?.SetActive(false);
        platformBase?.SetActive(false);
    }

    public void OpenPlatform()
    {
        platformBase?.SetActive(true);
        shopCamera?.SetActive(true);
    }

    public void ClosePlatform()
    {
        platformBase?.SetActive(false);
        shopCamera?.SetActive(false);
    }

    public void CameraFocusJacket() => Focus(jacketCameraFocusTarget);

    public void CameraFocusHat() => Focus(hatCameraFocusTarget);

    public void CameraFocusShoes() => Focus(shoesCameraFocusTarget);

    public void SetVisuals(int jacketId, int hatId, int shoesId) => shopCharacterController?.SetVisuals(jacketId, hatId, shoesId);

    /// <summary>
    /// Sends the camera to the pose the target has at the time of the call. Without a camera or a
    /// target nothing changes, and a move already running goes on.
    /// </summary>
    private void Focus(Transform? target)
    {
        if (shopCamera is null || target is null)
        {
            return;
        }

        var t = shopCamera.transform;
        // Both tweens below register the camera transform as their target, which lets this call
        // stop them when another category is tapped mid-move. Otherwise the old and new moves
        // would both write to the same transform.
        Tween.Kill(t);
        t.TweenMove(target.position, FocusSeconds).SetTarget(t);
        t.TweenRotate(target.rotation, FocusSeconds).SetTarget(t);
    }
}

/// <summary>Turns the stage with a horizontal drag in the upper half of the screen.</summary>
public sealed class ShopPlatformRotater : Component
{
    /// <summary>
    /// Caps the pointer travel counted in one frame, before the speed factor: a jump from x 500 to
    /// 460 counts as 10, not 40.
    /// </summary>
    public const float MaxStep = 10f;
    public const float DegreesPerUnit = 12f;

    public float SwipeStartPosition;
    public float CurrentSwipePosition;
    public float left_right_speed = 100f;
    public Transform? platform;

    protected override void Update()
    {
        var input = Engine.Current.Input;
        // Whole-number halving, so a height of 1921 gives 960; a pointer exactly on that value
        // already counts as the upper half.
        var half = (int)input.ScreenSize.Y / 2;
        var p = input.PointerPosition;
        if (input.PointerPressed)
        {
            MMVibrationManager.Haptic(HapticTypes.LightImpact);
            if (p.Y >= half)
            {
                SwipeStartPosition = p.X;
                CurrentSwipePosition = p.X;
            }
        }
        else if (input.PointerHeld && p.Y >= half)
        {
            Turn(p.X);
        }

        if (input.PointerReleased)
        {
            MMVibrationManager.Haptic(HapticTypes.LightImpact);
        }
    }

    /// <summary>One frame of a held drag at screen x.</summary>
    public void Turn(float x)
    {
        CurrentSwipePosition = x;
        var d = Math.Clamp(SwipeStartPosition - x, -MaxStep, MaxStep);
        var r = d * left_right_speed;
        if (MathF.Abs(r) > 0.1f && platform is not null)
        {
            var euler = platform.localEulerAngles;
            // A C# remainder keeps its sign, so -30 would stay -30; adding 360 and taking the
            // remainder again gives 330.
            var yaw = ((euler.Y % 360f) + 360f) % 360f;
            platform.localEulerAngles = new Vector3(euler.X, yaw + DegreesPerUnit * r, euler.Z);
        }

        // The next frame measures from here rather than from the press, so a held pointer that
        // stops moving stops the turning. This runs even when the step was too small to turn the
        // platform.
        SwipeStartPosition = x;
    }
}
