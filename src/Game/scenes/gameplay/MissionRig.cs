/*
 * Builds what a drivable car needs to run missions: a direction arrow over the roof, a spot where
 * passengers step out, and the pick-up and parking components. Fit does it in one pass, creating
 * the child objects first because the components take their transforms, then handing over the
 * panels and texts from the gameplay UI. FindDoor decides the side for the drop spot and ArrowMesh
 * supplies the arrow's geometry. Nothing is kept here between calls, and each call adds new
 * children, components and a button listener, so fit a car once.
 */
using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>Puts the mission components on a drivable car and wires them to the gameplay panels.</summary>
public static class MissionRig
{
    /// <summary>Height above the car's roof where the direction arrow turns.</summary>
    static readonly Vector3 ArrowAnchor = new(0, 2.4f, 0.4f);

    public static void Fit(SceneObject car, GameplayPanels ui, SceneObject? controls, SceneObject? dashboard)
    {
        var anchor = car.CreateChild("ArrowAnchor", ArrowAnchor);
        anchor.Tag = MissionTags.DirectionalArrow;
        var pivot = car.CreateChild("ArrowPivot", ArrowAnchor);
        var arrow = car.CreateChild("DirectionArrow", ArrowAnchor);
        // Unlit, so the shape reads only through the darker tints that ArrowMesh gives the sides
        // and underside.
        arrow.AddComponent(new MeshRenderer { Mesh = ArrowMesh(), Lit = false });
        arrow.AddComponent(new directionalArrow { pivot = pivot.Transform, Adjustment = Vector3.Zero });

        // A dropped passenger steps out on the door's side, clear of the wheels.
        var door = FindDoor(car);
        // A door at X -0.9, Z 0.3 gives side -1 and a drop spot at (-2.8, 0, 0.3). With no door
        // the spot falls back to the +X side at Z 0.
        var side = door != null && door.Transform.LocalPosition.X < 0 ? -1f : 1f;
        var dropSpot = car.CreateChild("PassengerDropSpot", new Vector3(side * 2.8f, 0, door?.Transform.LocalPosition.Z ?? 0));

        car.AddComponent(new PessengerPick
        {
            passengerNewPosition = dropSpot.Transform,
            adLoading_Pnl = ui.AdLoadingPanel,
            gameOver_Pnl = ui.GameOverPanel,
            levelComplete_pnl = ui.LevelCompletePanel,
            blackScreen = ui.BlackScreen,
            dropNoti_Pnl = ui.MessagePanel,
            carCrashedScreen = ui.CrashOverlay,
            dropNotiText = ui.PassengerMessages,
            driverText = ui.DriverText,
            parkText = ui.ParkText,
            malePic = ui.MalePic,
            femalePic = ui.FemalePic,
            driverPic = ui.DriverPic,
            passengerMoodText_Pnl = ui.MoodReactionPanel,
            passengerMoodBar_pnl = ui.MoodBarPanel,
            pessengerKiller_Pnl = ui.PersonHitPanel,
            arrows = ui.TutorialArrows,
            passengerMood = ui.MoodReactions,
            call_PickNotiText = ui.MissionText,
            reward_BonusText = ui.RewardText,
            timeBonusMoney_Text = ui.TimeBonusText,
            moodbonusMoney_Text = ui.MoodBonusText,
            totalBonusMoney_Text = ui.TotalText,
            passengerMoodBar = ui.MoodBar,
            starsShown = ui.Stars,
            fareTip_Text = ui.TipText,
            fareComplaint = ui.FareComplaint,
        });
        var park = car.AddComponent(new CarPark
        {
            control_Pnl = controls,
            dashboard_Pnl = dashboard,
            callPick_pnl = ui.CallPanel,
            ParkLoad = ui.ParkPanel,
        });
        // Hooked up last because the handler belongs to the CarPark instance just added.
        ui.AcceptButton.OnClick.AddListener(park.CallAccepted);
    }

    /// <summary>
    /// A direct child with the door tag wins, the first one if there are several. Only without one
    /// is a descendant named "Door" looked for, and the result is null if that fails too.
    /// </summary>
    static SceneObject? FindDoor(SceneObject car)
    {
        foreach (var child in car.Transform.Children)
            if (child.Object.Tag == MissionTags.Door) return child.Object;
        return car.FindDescendant("Door");
    }

    // A chunky arrow along +Z, so the pivot's forward is where it points.
    static Mesh ArrowMesh()
    {
        var mesh = new MeshBuilder();
        var colour = Theme.Taxi;
        mesh.AddBox(new Vector3(0, 0, -0.35f), new Vector3(0.3f, 0.14f, 0.9f), colour);
        // Half the shaft's 0.14 thickness, so head and shaft are flush. The shaft spans Z -0.8 to
        // 0.1, where the head begins and runs on to its tip at 0.75.
        var top = 0.07f;
        mesh.AddTriangle(new Vector3(-0.45f, top, 0.1f), new Vector3(0, top, 0.75f), new Vector3(0.45f, top, 0.1f), colour);
        // The corners run the opposite way round from the top triangle, so this face points down.
        mesh.AddTriangle(new Vector3(0.45f, -top, 0.1f), new Vector3(0, -top, 0.75f), new Vector3(-0.45f, -top, 0.1f), colour.Scaled(0.7f));
        mesh.AddQuad(new Vector3(-0.45f, -top, 0.1f), new Vector3(-0.45f, top, 0.1f), new Vector3(0.45f, top, 0.1f), new Vector3(0.45f, -top, 0.1f), colour.Scaled(0.8f));
        mesh.AddQuad(new Vector3(-0.45f, top, 0.1f), new Vector3(-0.45f, -top, 0.1f), new Vector3(0, -top, 0.75f), new Vector3(0, top, 0.75f), colour.Scaled(0.85f));
        mesh.AddQuad(new Vector3(0, top, 0.75f), new Vector3(0, -top, 0.75f), new Vector3(0.45f, -top, 0.1f), new Vector3(0.45f, top, 0.1f), colour.Scaled(0.85f));
        return mesh.Build("direction-arrow");
    }
}
