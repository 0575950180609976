using Game.Scenes;

namespace Game.Course;

/// <summary>What one made hole looked like: its number, the strokes it took and the wind it was played in.</summary>
public readonly record struct HoleRecord(int Hole, int Strokes, float Wind);

/// <summary>
/// The course game manager: holds the settings record, plays the course's sounds, counts the holes made, starts
/// play and ends it when the ball is out of strokes, with a game-over panel, the best score and "play again".
/// </summary>
public sealed class CourseGameManager : Behaviour
{
    /// <summary>Preference key of the best number of holes made in one game.</summary>
    public const string BestScoreKey = "CourseBestScore";

    private static readonly DeviceLocal<CourseGameManager> s_instance = new();

    public static CourseGameManager? instance { get => s_instance.Value; set => s_instance.Value = value; }

    public CourseSettings settings = CourseSettings.Tuned();
    public CourseSounds sounds = new();
    public PlayerController? ball;
    public Entity? gameOverPanel;
    public Label? gameOverScoreText, gameOverBestText;

    /// <summary>Holes made this game.</summary>
    public int score;
    public bool isPlaying;
    public bool isGameOver;

    /// <summary>
    /// The wind of the ground being played: the force it puts on a ball in the air, positive to the left. The
    /// ground that comes up sets it; the ball, the aim preview, the bot and the wind's displays read it here.
    /// </summary>
    public float Wind { get; private set; }
    /// <summary>Raised with the new wind when a ground brings a different one.</summary>
    public event Action<float>? WindChanged;

    /// <summary>Raised when a hole is made, before the next ground is built.</summary>
    public event Action<HoleRecord>? HoleMade;
    /// <summary>Raised once when the game is over, with the holes made.</summary>
    public event Action<int>? GameOver;
    /// <summary>Raised when the ball left the screen and was put back on the tee.</summary>
    public event Action? BallOffCourse;

    /// <summary>When the ball last left the screen (device time), or null.</summary>
    public float? OffCourseAt { get; private set; }

    /// <summary>The ball left the screen: it goes back to the tee, and the shot's stroke stays spent.</summary>
    public void OnBallOffCourse()
    {
        OffCourseAt = Time;
        BallOffCourse?.Invoke();
    }

    public int BestScore => Device.Preferences.GetInt(BestScoreKey);

    protected override void OnCreate()
    {
        instance = this;
        if (ball != null) ball.Enabled = false;
        gameOverPanel?.SetActive(false);
    }

    protected override void OnEnable() => PlayerController.PlayerDied += OnPlayerDied;
    protected override void OnDisable() => PlayerController.PlayerDied -= OnPlayerDied;

    protected override void OnRemove()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart() => StartPlay();

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Escape)) BackToMenu();
    }

    public void SetWind(float wind)
    {
        if (!float.IsFinite(wind) || wind == Wind) return;
        Wind = wind;
        WindChanged?.Invoke(wind);
    }

    /// <summary>Hands the ball to the player.</summary>
    public void StartPlay()
    {
        if (isPlaying || isGameOver) return;
        isPlaying = true;
        if (ball != null) ball.Enabled = true;
    }

    /// <summary>The win sound and one more point; called by the scoring ground.</summary>
    public void OnHoleMade(int strokes)
    {
        sounds.PlayHole(Device);
        score += 1;
        HoleMade?.Invoke(new HoleRecord(score, strokes, Wind));
    }

    private void OnPlayerDied()
    {
        if (isGameOver) return;
        isGameOver = true;
        isPlaying = false;
        if (ball != null) ball.Enabled = false;
        sounds.PlayGameOver(Device);
        var best = Math.Max(BestScore, score);
        if (best != BestScore) Device.Preferences.SetInt(BestScoreKey, best);
        if (gameOverScoreText != null) gameOverScoreText.Text = $"Holes made: {score}";
        if (gameOverBestText != null) gameOverBestText.Text = score >= best && score > 0 ? $"New best: {best}" : $"Best: {best}";
        gameOverPanel?.SetActive(true);
        GameOver?.Invoke(score);
    }

    /// <summary>A fresh course: the scene is loaded again.</summary>
    public void PlayAgain() => Device.Scenes.LoadScene(CourseScene.Name);

    /// <summary>Back to the menu, or the end of the run where the course is the only scene.</summary>
    public void BackToMenu()
    {
        if (Device.Scenes.Definitions.Any(d => d.BuildIndex == Scenes.MenuScene.BuildIndex)) Device.Scenes.LoadScene(Scenes.MenuScene.BuildIndex);
        else Device.Quit();
    }
}

/// <summary>The course's texts: strokes left, holes made, the wind, and "Nice hit!" after a hole in one.</summary>
public sealed class CourseHud : Behaviour
{
    public Label? strokesText, scoreText, windText, niceHitText, hintText, offCourseText;
    /// <summary>The hint's and the off-course notice's backings, shown and hidden with them.</summary>
    public Entity? hintPanel, offCoursePanel;
    public PlayerController? ball;

    /// <summary>How long the notice of a ball gone off the screen stays, in seconds.</summary>
    public const float OffCourseSeconds = 3f;

    /// <summary>What the notice says, with the strokes left after the lost shot.</summary>
    public static string OffCourseNotice(int strokesLeft) =>
        "Off the screen: back to the tee. That shot cost a stroke, " + (strokesLeft == 1 ? "1 left" : $"{strokesLeft} left");

    private CourseGameManager? _windFrom;

    protected override void OnStart()
    {
        _windFrom = CourseGameManager.instance;
        if (_windFrom == null) return;
        ShowWind(_windFrom.Wind);
        _windFrom.WindChanged += ShowWind;
    }

    protected override void OnRemove()
    {
        if (_windFrom != null) _windFrom.WindChanged -= ShowWind;
    }

    private void ShowWind(float wind)
    {
        if (windText != null) windText.Text = wind == 0 ? "No wind" : $"Wind {MathF.Abs(wind):0.0} {(wind > 0 ? "left" : "right")}";
    }

    protected override void OnUpdate()
    {
        var gm = CourseGameManager.instance;
        if (gm == null) return;
        var s = gm.settings;
        if (strokesText != null && ball != null) strokesText.Text = ball.hitcount == 1 ? "1 stroke left" : $"{ball.hitcount} strokes left";
        if (scoreText != null) scoreText.Text = $"Holes: {gm.score}";
        niceHitText?.Entity.SetActive(s.niceHit);
        if (hintText != null && ball != null && ball.ShotsTaken > 0) (hintPanel ?? hintText.Entity).SetActive(false);
        var off = gm.OffCourseAt is { } at && Time - at < OffCourseSeconds && !gm.isGameOver;
        (offCoursePanel ?? offCourseText?.Entity)?.SetActive(off);
        if (off && offCourseText != null && ball != null) offCourseText.Text = OffCourseNotice(ball.hitcount);
    }
}
