/*
 * Follows the golf game on one device, writes its results as JSON lines and can end the run. Each
 * scene load looks for a course manager and hooks its events; each hole made then adds a line and
 * raises the count. When the hole limit is reached or the game ends, an unattended run writes the
 * score line and quits with code 0. Otherwise play goes on, and the score line waits for a call to
 * Finish.
 */
using System.Globalization;
using Game.Course;
using Microsoft.Extensions.Logging;

namespace Game.Hosting;

/// <summary>Writes the golf results and ends an unattended run after the holes asked for or at game over.</summary>
public sealed class GolfWatch
{
    private readonly Device _device;
    private readonly StreamWriter? _results;
    private readonly int? _holes;
    private readonly bool _unattended;
    private readonly ILogger _log;
    private CourseGameManager? _watched;
    private bool _finished;

    public GolfWatch(Device device, StreamWriter? results, int? holes, bool unattended, ILogger log)
    {
        _device = device;
        _results = results;
        _holes = holes;
        _unattended = unattended;
        _log = log;
        device.Scenes.SceneLoaded += (_, _) => Watch();
    }

    public int Holes { get; private set; }

    private void Watch()
    {
        var gm = _device.Scenes.FindFirst<CourseGameManager>(includeInactive: true);
        // Hooking the same manager again on a later scene load would count and write each hole
        // twice.
        if (gm == null || gm == _watched) return;
        _watched = gm;
        gm.HoleMade += OnHole;
        gm.GameOver += _ => End();
    }

    private void OnHole(HoleRecord hole)
    {
        Holes++;
        _log.LogInformation("Hole {Hole} in {Strokes} strokes, wind {Wind:0.00}", hole.Hole, hole.Strokes, hole.Wind);
        // The invariant culture keeps a point as decimal mark, which JSON needs: a wind of 1.2345
        // gives about 1.234, never "1,234".
        _results?.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"hole\": {hole.Hole}, \"strokes\": {hole.Strokes}, \"wind\": {Math.Round(hole.Wind, 3)}}}"));
        if (_holes is { } n && Holes >= n) End();
    }

    private void End()
    {
        if (!_unattended) return;
        Finish();
        _device.Quit(0);
    }

    /// <summary>Writes the final line once.</summary>
    public void Finish()
    {
        if (_finished) return;
        _finished = true;
        var score = _watched?.score ?? 0;
        _results?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{{\"score\": {score}}}"));
    }
}
