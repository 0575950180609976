using System.Diagnostics;
using System.Globalization;
using Engine;
using Game.Course;
using Game.Course.Bot;
using Game.Scenes;

// Plays the golf course with the golf bot, headless on a virtual clock, over courses of random seeds, and reports
// how fast holes are played, how many strokes a hole takes, and how often a ground could not be holed with the
// strokes there were.
//   dotnet run -c Release --project bench/GolfBench -- [--holes 200] [--per-course 20] [--seed N] [--fps 60]
// --fps sets the frame rate the course is played at; the bot's simulation runs on the physics step whatever it is.
var holesWanted = Arg("--holes", 200);
var perCourse = Arg("--per-course", 20);
var firstSeed = Arg("--seed", Random.Shared.Next(1, 1_000_000));
var framesPerSecond = Math.Max(1, Arg("--fps", 60));
var dt = 1f / framesPerSecond;

var strokes = new List<int>();
int courses = 0, grounds = 0, lostGrounds = 0, noHoleInOneFound = 0, firstPlans = 0;
long frames = 0, simFrames = 0;
var watch = Stopwatch.StartNew();
for (var seed = firstSeed; strokes.Count < holesWanted; seed++)
{
    courses++;
    var device = new Device(new DeviceOptions { Name = $"golf-{seed}", RandomSeed = seed });
    CourseScene.Register(device);
    var bot = GolfBot.Attach(device);
    device.Scenes.LoadSceneNow(CourseScene.BuildIndex);
    CourseGameManager gm;
    using (device.Enter()) gm = CourseGameManager.instance!;
    var made = 0;
    var over = false;
    var plansOnGround = 0;
    gm.HoleMade += h => { strokes.Add(h.Strokes); made++; plansOnGround = 0; };
    gm.GameOver += _ => over = true;
    grounds++;
    var lastPlans = 0;
    // A course ends at game over, after its share of holes, or (never seen) after ten minutes of game time.
    for (var f = 0; f < framesPerSecond * 600 && !over && made < perCourse && strokes.Count < holesWanted; f++)
    {
        var before = made;
        device.RunFrame(dt);
        frames++;
        if (made > before) grounds++;
        if (bot.ShotsPlanned > lastPlans)
        {
            lastPlans = bot.ShotsPlanned;
            if (plansOnGround++ == 0)
            {
                firstPlans++;
                if (bot.LastPlan is { Outcome.Holed: false }) noHoleInOneFound++;
            }
        }
    }
    if (over) lostGrounds++;
    else grounds--; // the ground being played when the course was cut short was neither made nor lost
    simFrames += bot.FramesSimulated;
}
var seconds = watch.Elapsed.TotalSeconds;
var c = CultureInfo.InvariantCulture;
Console.WriteLine(string.Create(c, $"golf bench: {strokes.Count} holes over {courses} courses (seeds {firstSeed}..{firstSeed + courses - 1}) at {framesPerSecond} frames/s in {seconds:0.0} s"));
Console.WriteLine(string.Create(c, $"  holes per second:          {strokes.Count / seconds:0.0}"));
Console.WriteLine(string.Create(c, $"  mean strokes per hole:     {strokes.Average():0.00} (max {strokes.Max()})"));
Console.WriteLine(string.Create(c, $"  grounds not holed in time: {lostGrounds} of {grounds} ({100.0 * lostGrounds / Math.Max(1, grounds):0.0} %)"));
Console.WriteLine(string.Create(c, $"  first shots with no hole-in-one found in simulation: {noHoleInOneFound} of {firstPlans} ({100.0 * noHoleInOneFound / Math.Max(1, firstPlans):0.0} %)"));
Console.WriteLine(string.Create(c, $"  frames: {frames} played, {simFrames} simulated ({simFrames / Math.Max(1, strokes.Sum()):0} per stroke)"));

int Arg(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
}
