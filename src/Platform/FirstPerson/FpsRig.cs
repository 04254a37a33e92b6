using BreachPoint.Engine;
using BreachPoint.Engine.Audio;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Rendering;

namespace BreachPoint.Platform.FirstPerson;

/// How <see cref="FpsRig.Build"/> sets up a player.
public sealed record FpsRigOptions
{
    /// Keyboard and mouse bindings (off for scripted input and touch play).
    public bool desktopBindings { get; init; } = true;

    /// Weapon numbers owned at start (the first one is drawn).
    public int[] ownedWeapons { get; init; } = [1, 2];

    /// Grenades and flash-bangs in stock.
    public int grenades { get; init; }
    public int flashBangs { get; init; }

    /// The guns by weapon number (index = number − 1).
    public WeaponStats[] guns { get; init; } = WeaponStats.Guns;

    /// The throwables' tuning.
    public WeaponStats grenade { get; init; } = WeaponStats.Grenade;
    public WeaponStats flashBang { get; init; } = WeaponStats.FlashBang;

    /// The guns in hand: models held by gloved hands, their motions, muzzle light, spent cases and smoke.
    public bool gunModels { get; init; } = true;
}

/// The player kit's set-up: one call builds the player on a root object — character mover, camera pivot and camera,
/// input, walker and look, hit points, weapons and inventory, shooter, thrower, look ray and trigger relay — and a
/// separate object with the pooled impact effects. The references are kept here for the game.
public sealed class FpsRig : Behaviour
{
    public FpsInput input = null!;
    public DesktopBindings? bindings;
    public CharacterController character = null!;
    public FpsPlayer player = null!;
    public FpsController controller = null!;
    public WeaponInventory inventory = null!;
    public FpsShooter shooter = null!;
    public GrenadeThrower thrower = null!;
    public LookRay lookRay = null!;
    public PlayerTriggerRelay triggers = null!;
    public Transform cameraPivot = null!;
    public Camera view = null!;

    /// Draws the gun models and the muzzle flash over the world, so they never sink into a wall the player
    /// stands against.
    public Camera viewModelView = null!;
    public AudioSource audioSource = null!;
    public ImpactEffects effects = null!;

    /// Weapon behaviours by number (index = number − 1); then the grenade and the flash-bang.
    public Weapon[] weapons = [];
    public Weapon grenade = null!;
    public Weapon flashBang = null!;

    /// The hands' motions, with the cases and the smoke they throw out (none without gun models).
    public ViewModel? viewModel;
    public ShellEjector? shells;
    public BarrelSmoke? smoke;

    /// The layer of the gun models and the muzzle flash: the world camera leaves it out, the view-model camera
    /// draws only it.
    public const int ViewModelLayer = 8;

    static FpsRig() => LayerMask.SetLayerName(ViewModelLayer, "ViewModel");

    public Weapon? WeaponAt(int number) => number >= 1 && number <= weapons.Length ? weapons[number - 1] : null;

    internal static readonly Material FlashMaterial = new(new Color(1f, 0.85f, 0.45f), "MuzzleFlash")
        { unlit = true, transparent = true, mainTexture = FlashTexture() };

    // A soft four-pointed star: bright core fading out, longer along the axes.
    static Texture2D FlashTexture()
    {
        const int n = 64;
        var tex = new Texture2D(n, n, "muzzle flash");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = (x + 0.5f) / n * 2f - 1f, v = (y + 0.5f) / n * 2f - 1f;
                float r = MathF.Sqrt(u * u + v * v);
                float spikes = MathF.Max(0f, 1f - MathF.Abs(u) * 9f) * (1f - MathF.Abs(v)) + MathF.Max(0f, 1f - MathF.Abs(v) * 9f) * (1f - MathF.Abs(u));
                float a = Math.Clamp(MathF.Max(1f - r * 2.2f, spikes), 0f, 1f);
                tex.SetPixel(x, y, new Color(1f, 0.8f + 0.2f * a, 0.5f + 0.5f * a, a));
            }
        tex.Apply();
        return tex;
    }

    /// Builds the player on the root (tagged "Player"); the events are where the kit reports.
    public static FpsRig Build(GameObject root, IPlayerKitEvents? events = null, FpsRigOptions? options = null)
    {
        options ??= new FpsRigOptions();
        root.tag = Tags.Player;
        // Writers of the input state come first so that readers see this frame's presses.
        var input = root.AddComponent<FpsInput>();
        var bindings = options.desktopBindings ? root.AddComponent<DesktopBindings>() : null;
        var character = root.AddComponent<CharacterController>();
        var player = root.AddComponent<FpsPlayer>();
        player.events = events;
        var audio = root.AddComponent<AudioSource>();
        audio.playOnAwake = false;

        var pivotGo = new GameObject("CameraPivot");
        var pivot = pivotGo.transform;
        pivot.SetParent(root.transform, false);
        pivot.localPosition = new Vector3(0f, 1.6f, 0f);
        pivotGo.tag = Tags.MainCamera;
        var view = pivotGo.AddComponent<Camera>();
        view.nearClipPlane = 0.05f;
        view.cullingMask = LayerMask.Everything.value & ~(1 << ViewModelLayer);
        var viewModelGo = new GameObject("ViewModelCamera");
        viewModelGo.transform.SetParent(pivot, false);
        var viewModel = viewModelGo.AddComponent<Camera>();
        viewModel.clearFlags = CameraClearFlags.Depth;
        viewModel.cullingMask = 1 << ViewModelLayer;
        viewModel.depth = view.depth + 1f;
        viewModel.nearClipPlane = 0.01f;
        viewModel.farClipPlane = 5f;
        viewModel.fieldOfView = view.fieldOfView;

        var weaponsGo = new GameObject("Weapons");
        weaponsGo.transform.SetParent(pivot, false);
        var inventory = weaponsGo.AddComponent<WeaponInventory>();
        inventory.input = input;
        var guns = options.guns;
        var weapons = new Weapon[guns.Length];
        for (int i = 0; i < guns.Length; i++)
        {
            var w = MakeWeapon(weaponsGo.transform, guns[i], Array.IndexOf(options.ownedWeapons, guns[i].number) >= 0, options.gunModels);
            weapons[i] = w;
            inventory.weaponOrder.Add(w.gameObject);
        }
        var grenade = MakeWeapon(weaponsGo.transform, options.grenade, true, options.gunModels);
        grenade.bulletsLeft = Math.Max(0, options.grenades);
        var flash = MakeWeapon(weaponsGo.transform, options.flashBang, true, options.gunModels);
        flash.bulletsLeft = Math.Max(0, options.flashBangs);
        inventory.grenadeOrder.Add(grenade.gameObject);
        inventory.grenadeOrder.Add(flash.gameObject);
        inventory.firstWeapon = options.ownedWeapons.Length > 0 ? options.ownedWeapons[0] : 0;
        if (bindings is not null) bindings.inventory = inventory;

        var muzzle = new GameObject("MuzzleFlash");
        muzzle.transform.SetParent(pivot, false);
        muzzle.transform.localPosition = new Vector3(0.2f, -0.175f, 0.93f);
        muzzle.transform.localScale = new Vector3(0.16f);
        var mr = muzzle.AddComponent<MeshRenderer>();
        mr.mesh = Mesh.Primitive(PrimitiveType.Quad);
        mr.sharedMaterial = FlashMaterial;
        muzzle.layer = ViewModelLayer;
        // A short warm light that goes with the flash.
        var flashLight = muzzle.AddComponent<Light>();
        flashLight.type = LightType.Point;
        flashLight.range = 5f;
        flashLight.intensity = 2.2f;
        flashLight.color = new Color(1f, 0.72f, 0.38f);
        flashLight.shadows = false;
        muzzle.SetActive(false);

        var controller = root.AddComponent<FpsController>();
        controller.input = input;
        controller.viewModelView = viewModel;
        controller.character = character;
        controller.player = player;
        controller.inventory = inventory;
        controller.cameraPivot = pivot;
        controller.view = view;
        controller.footstepSource = audio;

        var lookRay = root.AddComponent<LookRay>();
        lookRay.player = player;
        lookRay.view = pivot;

        var effectsGo = new GameObject("PlayerKitEffects");
        var effects = effectsGo.AddComponent<ImpactEffects>();

        var shooter = root.AddComponent<FpsShooter>();
        shooter.input = input;
        shooter.inventory = inventory;
        shooter.player = player;
        shooter.controller = controller;
        shooter.lookRay = lookRay;
        shooter.effects = effects;
        shooter.aim = pivot;
        shooter.muzzleFlash = muzzle;
        shooter.audioSource = audio;

        var thrower = root.AddComponent<GrenadeThrower>();
        thrower.inventory = inventory;
        thrower.player = player;
        thrower.controller = controller;
        thrower.effects = effects;
        thrower.aim = pivot;
        thrower.audioSource = audio;

        ViewModel? viewModelMotion = null;
        ShellEjector? shells = null;
        BarrelSmoke? smoke = null;
        if (options.gunModels)
        {
            shells = effectsGo.AddComponent<ShellEjector>();
            smoke = effectsGo.AddComponent<BarrelSmoke>();
            smoke.view = pivot;
            viewModelMotion = weaponsGo.AddComponent<ViewModel>();
            viewModelMotion.inventory = inventory;
            viewModelMotion.controller = controller;
            viewModelMotion.shooter = shooter;
            viewModelMotion.thrower = thrower;
            viewModelMotion.shells = shells;
            viewModelMotion.smoke = smoke;
            viewModelMotion.muzzleFlash = muzzle;
            var arm = GunModels.Build(weaponsGo.transform, options.grenade);
            arm.name = "ThrowArm";
            var armView = arm.GetComponent<GunView>()!;
            for (int c = 0; c < arm.transform.childCount; c++)
                if (arm.transform.GetChild(c) is var child && !ReferenceEquals(child, armView.hands)) child.gameObject.SetActive(false);
            arm.SetActive(false);
            viewModelMotion.throwArm = armView;
        }

        var triggers = root.AddComponent<PlayerTriggerRelay>();
        triggers.player = player;

        var rig = root.AddComponent<FpsRig>();
        rig.input = input;
        rig.bindings = bindings;
        rig.character = character;
        rig.player = player;
        rig.controller = controller;
        rig.inventory = inventory;
        rig.shooter = shooter;
        rig.thrower = thrower;
        rig.lookRay = lookRay;
        rig.triggers = triggers;
        rig.cameraPivot = pivot;
        rig.view = view;
        rig.viewModelView = viewModel;
        rig.audioSource = audio;
        rig.effects = effects;
        rig.weapons = weapons;
        rig.grenade = grenade;
        rig.flashBang = flash;
        rig.viewModel = viewModelMotion;
        rig.shells = shells;
        rig.smoke = smoke;
        return rig;
    }

    static Weapon MakeWeapon(Transform parent, WeaponStats stats, bool owned, bool model)
    {
        var go = new GameObject(stats.name);
        go.transform.SetParent(parent, false);
        var w = go.AddComponent<Weapon>();
        w.Configure(stats, owned);
        if (model) GunModels.Build(go.transform, stats);
        return w;
    }
}
