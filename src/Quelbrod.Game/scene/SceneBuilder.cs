/*
 * Assembles scene 0 from nothing each time it is loaded, with Build as the entry that GameScene
 * registers. Build seeds the random numbers, makes the camera rig, board and player controller,
 * hands them to Controllers, and then adds the managers, services and canvases. The helpers fill
 * in component fields while the scene is still under construction, so the values are there when
 * Awake runs. Random draws during and after the build follow from the seed set at its start.
 */
using Quelbrod.Game.Ads;
using Quelbrod.Game.CrossPromo;
using Quelbrod.Game.Dice;
using Quelbrod.Game.Match;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Scene.Content;
using Quelbrod.Game.Sound;

namespace Quelbrod.Game.Scene;

/// <summary>Builds scene 0: managers, controllers, board, camera rig, pools, templates and screens.</summary>
internal static partial class SceneBuilder
{
    /// <summary>Layer of dice and everything that is neither a figure nor the board.</summary>
    public const int DefaultLayer = 0;

    public static void Build(EngineHost host)
    {
        // Seeds before anything draws. The frame count makes a reload differ from the first load:
        // with seed 42 and scene 0, a load at frame 0 seeds 42 and one at frame 500 seeds 542.
        // Without a launch the system's tick count takes the seed's place.
        Rand.Seed((GameScene.Launch?.Seed ?? Environment.TickCount) + host.CurrentScene * 7919 + Time.frameCount);

        Autoplay.MatchSummary.Reset();
        var controllersGo = new GameObject("Controllers");
        var controllers = controllersGo.AddComponent<Controllers>();

        var rig = BuildCameraRig();
        var environment = BuildBoard();
        var player = BuildPlayerController(controllersGo);
        var multiplayer = new GameObject("MultiplayerController", controllersGo).AddComponent<MultiplayerController>();

        controllers.playerController = player;
        controllers.multiplayerController = multiplayer;
        controllers.environmentController = environment;
        controllers.cameraController = rig;

        new GameObject("GameManager").AddComponent<GameManager>();
        new GameObject("ScoreManager").AddComponent<ScoreManager>();
        new GameObject("AnalyticsService").AddComponent<AnalyticsService>();
        BuildAds();
        CrossPromotion.Build(CrossPromotionOrder);
        BuildSound();
        new GameObject("DisplaySettings").AddComponent<Ui.DisplaySettings>();
        BuildOverlays();
        BuildSocial();
        // With no realtime service the online scene is left out altogether.
        if (GameServices.Current.Realtime != null) OnlineScene.Build(host);
        BuildScreens(host);
    }

    // The banner sits above the pages and below the pop-ups; full-screen ads cover everything.
    const int BannerOrder = 50, FullScreenAdOrder = 200;
    // The promotion panel sits on the game-over page, under the page swap's fade.
    const int CrossPromotionOrder = 30;

    static void BuildAds()
    {
        var service = new GameObject("AdService").AddComponent<AdService>();
        service.views = AdViews.Build(BannerOrder, FullScreenAdOrder);
    }

    /// <summary>
    /// Nests three objects: the root that the controller moves, the shaker, and the camera with its
    /// fixed offset and tilt. A shake writes the shaker's local position alone, so it adds to the
    /// rig's movement and can return to zero without disturbing it.
    /// </summary>
    static CameraController BuildCameraRig()
    {
        var root = new GameObject("CameraRig");
        var shaker = new GameObject("Shaker", root);
        var camGo = new GameObject("Main Camera", shaker);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 48f;
        camGo.Transform.LocalPosition = new Vector3(0, 21f, -15.6f);
        camGo.Transform.LocalEulerAngles = new Vector3(56f, 0, 0);
        camGo.AddComponent<CameraFit>();
        // A static field outlives the scene, so each build must point it at the new camera.
        CameraController.cam = cam;

        var anim = root.AddComponent<Animator>();
        anim.Clip("Shake", a => Shake(shaker.Transform, 0.45f, 0.35f));
        var controller = root.AddComponent<CameraController>();
        controller.camRoot = root.Transform;
        controller.anim = anim;
        // A nudge lasts 0.12 seconds at a strength the caller picks, while the Shake clip is fixed
        // at 0.35 over 0.45 seconds.
        controller.nudge = strength => anim.StartRoutine(Shake(shaker.Transform, 0.12f, strength));
        return controller;
    }

    /// <summary>
    /// Jumps to a random offset each frame within a bound that falls evenly to nothing: at strength
    /// 0.35 over 0.45 seconds, the bound is 0.35 at the start and 0.175 after 0.225 seconds.
    /// </summary>
    static IEnumerator Shake(Transform t, float seconds, float strength)
    {
        for (float e = 0; e < seconds; e += Time.deltaTime)
        {
            float k = strength * (1 - e / seconds);
            t.LocalPosition = new Vector3(Rand.Range(-k, k), Rand.Range(-k, k), 0);
            yield return null;
        }
        // Without this the camera would stay at the last random offset.
        t.LocalPosition = Vector3.Zero;
    }

    static PlayerController BuildPlayerController(GameObject parent)
    {
        var go = new GameObject("PlayerController", parent);
        var pc = go.AddComponent<PlayerController>();
        // Null alone falls back to the board's length; any number in the launch is taken as it
        // stands.
        pc.totalSteps = GameScene.Launch?.TotalSteps ?? BoardLayout.TotalSteps;
        pc.selfBlockMaterial = SceneAssets.TrailMaterial(Palette.SelfTrail, SideMark.Striped);
        pc.opponentBlockMaterial = SceneAssets.TrailMaterial(Palette.OpponentTrail, SideMark.Plain);
        pc.blockTemplate = Templates.Block();
        // The bot and the second seat are both side -1, two choices for the place opposite the +1
        // figure. The second seat is built as human, so it gets SelfControl like the first.
        pc.humanTemplate = Templates.Figure("Human", +1, human: true);
        pc.botTemplate = Templates.Figure("Bot", -1, human: false);
        pc.secondSeatTemplate = Templates.Figure("Seat2", -1, human: true);
        pc.popUpPooler = Pool(go, "PopUps", Templates.PointPopUp("DicePointPopUp", 1.1f), Templates.PointPopUp("StepCounterPopUp", 0.7f, replacesEarlier: true));
        pc.effectsPooler = Pool(go, "Effects", SceneAssets.Effect("BombBlast", 0), SceneAssets.Effect("SixEffect", 1), SceneAssets.Effect("PointEffect", 2));
        return pc;
    }

    /// <summary>
    /// One pool can serve several templates, as PopUps does with two and Effects with three.
    /// </summary>
    static ObjectPool Pool(GameObject parent, string name, params Template[] templates)
    {
        // Awake (which preloads) runs when the scene's construction ends, after the templates are set.
        var pool = new GameObject(name, parent).AddComponent<ObjectPool>();
        pool.templates = templates;
        pool.noOfPreloadObjects = 2;
        return pool;
    }
}
