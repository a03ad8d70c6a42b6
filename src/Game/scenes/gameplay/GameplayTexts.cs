namespace FareRush;

/// <summary>The gameplay screen's wording: passengers' messages, reactions to knocks, the driver's reply.</summary>
public static class GameplayTexts
{
    /// <summary>What a passenger says on boarding; one is picked at random (index 0 to 5).</summary>
    public static readonly string[] Boarding =
    [
        "Hi! I'm late for a meeting, please hurry - but don't scare me!",
        "Evening! Take me to the marked spot, and mind the bumps.",
        "Thanks for stopping! I've got a cake on my lap, so drive gently.",
        "Hello! First time in this city - is the traffic always this bad?",
        "Phew, my feet hurt. Smooth ride, please, and I'll be happy.",
        "Hey there! My friend said you're the best driver in town. Prove it!",
    ];

    /// <summary>What a passenger says after a knock; one is picked at random (index 0 to 4).</summary>
    public static readonly string[] Knocks =
    [
        "Ouch! Watch where you're going!",
        "Hey! Do you even have a licence?",
        "My coffee! All over my shirt!",
        "Slow down, you're scaring me!",
        "That's it, no tip for you!",
    ];

    public const string ExpressLate = "Too late! Your passenger is cross and will not tip.";
    public const string FragileLine = "Fragile: gentle on the brakes, and no bumps!";
    public const string FragileBrake = "Careful! You nearly broke it, braking like that!";

    public const string DriverReply = "No problem, hold on tight - I'll get you there!";
    public const string ParkInstruction = "Passenger dropped! Now park the taxi in the blue bay and hold still.";
    public const string CallerName = "Incoming call";
    public const string CallLine = "A passenger is waiting for a taxi!";

    public const string KeysHint = "Arrow keys or WASD to drive, Space to handbrake";
    public const string MouseHint = "Mouse: hold left to drive, move the pointer left or right to steer, hold right to brake";
    public const string PadHint = "Pad: the stick steers, the right trigger drives, the left brakes";

    public const string FuelOutTitle = "Out of fuel!";
    public const string FuelOutLine = "Tap the can to fill up";

    /// <summary>The word over the screen the moment the ride is lost: a crash is not what empties a passenger's patience.</summary>
    public static string LostTitle(PessengerPick.GameOverCause cause) => cause switch
    {
        PessengerPick.GameOverCause.MoodGone => "FARE LOST!",
        PessengerPick.GameOverCause.Water => "SPLASH!",
        _ => "CRASH!",
    };

    /// <summary>Why the ride was lost, as the game-over panel tells it.</summary>
    public static string LostBy(PessengerPick.GameOverCause cause) => cause switch
    {
        PessengerPick.GameOverCause.MoodGone => "Too many bumps: your passenger got out.",
        PessengerPick.GameOverCause.PersonHit => "You hit a person. Keep an eye on the pavement.",
        PessengerPick.GameOverCause.Water => "The taxi went into the water.",
        PessengerPick.GameOverCause.Wrecked => "The taxi was wrecked on an obstacle.",
        _ => "",
    };
}
