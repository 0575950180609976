/*
 * Requests the bundle at a fixed path under the settings' base address in a routine begun at
 * start, records in Loaded whether it arrived, and unloads it at once.
 */
using System.Collections;
using Engine;
using Microsoft.Extensions.Logging;

namespace Game.Content;

/// <summary>A check that the bundle at the content server's fixed path loads; it does nothing further with it.</summary>
public sealed class MyBehaviour : Behaviour
{
    public const string BundlePath = "/AssetBundles/StandaloneWindows/prefabfromassetbundle";

    public bool Loaded { get; private set; }
    public bool Finished { get; private set; }
    /// <summary>The request of the last run.</summary>
    public BundleRequest? Request { get; private set; }

    protected override void OnStart() => StartRoutine(Run());

    private IEnumerator Run()
    {
        var settings = ContentSettings.Of(Device);
        if (settings == null || settings.BaseUrl.Length == 0) { Finished = true; yield break; }
        // BundlePath brings its own leading slash, so the base address's trailing one is trimmed
        // to avoid a double. The checksums are the ones set for BundleUrl, so a different bundle
        // at this path is refused.
        var request = BundleRequest.Get(Device, settings.BaseUrl.TrimEnd('/') + BundlePath, settings.BundleVersion, settings.BundleCrc, settings.BundleTimeoutSeconds,
            sha256: settings.BundleSha256);
        Request = request;
        try
        {
            yield return request;
            if (request.IsNetworkError || request.IsHttpError || request.Bundle == null) Device.Logger.LogInformation("{Error}", request.Error);
            else
            {
                Loaded = true;
                request.Bundle.Unload();
            }
        }
        finally
        {
            // Reached after success and failure alike, so Finished only means the routine ended;
            // Loaded tells the outcome.
            Finished = true;
            request.Dispose();
        }
    }
}
