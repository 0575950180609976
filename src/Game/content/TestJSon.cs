using System.Collections;
using Engine;
using Microsoft.Extensions.Logging;

namespace Game.Content;

/// <summary>One quotation of the downloaded list.</summary>
[Serializable]
public sealed class QuestionFormat
{
    public string Quote = "";
    public string Author = "";
}

/// <summary>The quote document's top level: {"Quotes": [{"Quote": ..., "Author": ...}, ...]}.</summary>
[Serializable]
public struct QuestionsContainer
{
    public List<QuestionFormat> Quotes;
}

/// <summary>
/// Downloads the quote list from <see cref="OnlinePath"/> when its scene starts and keeps it in
/// <see cref="QuestionList"/>. A failed or slow download leaves the list as it was; a document that does not fit
/// the format leaves it empty. Nothing is shown to the player from here.
/// </summary>
public sealed class TestJSon : Behaviour
{
    public const int DefaultTimeoutSeconds = 15;
    /// <summary>The bounds the editor's slider offers.</summary>
    public const int MinTimeoutSeconds = 1, MaxTimeoutSeconds = 60;

    private int _timeout = DefaultTimeoutSeconds;

    public string OnlinePath = "";

    public int DownloadTimeout
    {
        get => _timeout;
        set => _timeout = Math.Clamp(value, MinTimeoutSeconds, MaxTimeoutSeconds);
    }

    public List<QuestionFormat> QuestionList = new();

    /// <summary>Set when the download routine has ended, whatever its outcome.</summary>
    public bool Finished { get; private set; }
    /// <summary>The request of the last download.</summary>
    public WebRequest? Request { get; private set; }
    /// <summary>Raised after a document was parsed.</summary>
    public event Action? ListChanged;

    protected override void OnStart() => StartRoutine(DownloadJSON(false));

    /// <summary>The download; <paramref name="Hybrid"/> has no effect.</summary>
    public IEnumerator DownloadJSON(bool Hybrid)
    {
        _ = Hybrid;
        var request = WebRequest.Get(Device, OnlinePath, DownloadTimeout);
        Request = request;
        try
        {
            yield return request;
            if (!request.Succeeded)
            {
                Device.Logger.LogInformation("Quote list not downloaded: {Error}", request.Error);
                yield break;
            }
            ParseJSON(request.Text ?? "");
        }
        finally
        {
            Finished = true;
            request.Abort();
        }
    }

    /// <summary>Replaces <see cref="QuestionList"/> with the quotations of <paramref name="Content"/>.</summary>
    public void ParseJSON(string Content)
    {
        QuestionList.Clear();
        if (!JsonRecords.TryParse<QuestionsContainer>(Content, out var container, out var error))
        {
            Device.Logger.LogInformation("Quote list is not a valid document: {Error}", error);
            ListChanged?.Invoke();
            return;
        }
        var quotes = container.Quotes ?? new List<QuestionFormat>();
        // A null entry or member reads as an empty one, so nobody downstream meets a null.
        for (var i = 0; i < quotes.Count; i++)
        {
            quotes[i] ??= new QuestionFormat();
            quotes[i].Quote ??= "";
            quotes[i].Author ??= "";
        }
        QuestionList = quotes;
        ListChanged?.Invoke();
    }
}
