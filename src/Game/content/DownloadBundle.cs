using System.Collections;
using Engine;
using Microsoft.Extensions.Logging;

namespace Game.Content;

/// <summary>
/// Downloads the content bundle at <see cref="url"/> (cached by address and <see cref="version"/>, checked against
/// the expected CRC and SHA-256), creates one object from its template "PRefabFromAssetBundle" at the root of the running
/// scene, then unloads the bundle and keeps the object. Any failure creates nothing and shows nothing; the log says why.
/// </summary>
public sealed class DownloadBundle : Behaviour
{
    public const string Method = "GET";
    public const string TemplateName = "PRefabFromAssetBundle";

    public string url = "";
    public uint version;
    /// <summary>The published bundle's CRC-32, from the build's settings.</summary>
    public uint expectedCrc;
    /// <summary>The published bundle's SHA-256 as hex, from the build's settings; empty checks the CRC alone.</summary>
    public string expectedSha256 = "";
    public float timeoutSeconds = 30;

    /// <summary>The object made from the bundle, once there is one.</summary>
    public Entity? Created { get; private set; }
    /// <summary>The request of the last run, kept for whoever wants its outcome (tests, a status line).</summary>
    public BundleRequest? LastRequest { get; private set; }
    public bool Finished { get; private set; }

    /// <summary>Raised when the object was created.</summary>
    public event Action<Entity>? ObjectCreated;

    protected override void OnStart() => StartRoutine(Run());

    private IEnumerator Run()
    {
        var request = BundleRequest.Get(Device, url, version, expectedCrc, timeoutSeconds, sha256: expectedSha256);
        LastRequest = request;
        try
        {
            yield return request;
            if (request.Bundle is not { } bundle)
            {
                // An unreachable or slow server is common and harmless; a bundle that arrived and was refused is not.
                if (request.IsNetworkError || request.IsHttpError) Device.Logger.LogInformation("Content bundle not loaded from {Url}: {Error}", url, request.Error);
                else Device.Logger.LogWarning("Content bundle not loaded from {Url}: {Error}", url, request.Error);
                yield break;
            }
            Device.Logger.LogInformation("Content bundle {Url} v{Version} {Source}; assets: {Assets}", url, version,
                request.FromCache ? "read from the cache" : "downloaded", string.Join(", ", bundle.AllAssetNames));
            if (!bundle.HasTemplate(TemplateName))
            {
                Device.Logger.LogWarning("Content bundle {Url} has no template {Template}; nothing created", url, TemplateName);
                bundle.Unload();
                yield break;
            }
            Created = bundle.Instantiate(Device, TemplateName);
            bundle.Unload();
            Device.Logger.LogInformation("Created {Object} from the bundle's template {Template}", Created.Name, TemplateName);
            ObjectCreated?.Invoke(Created);
        }
        finally
        {
            Finished = true;
            request.Dispose();
        }
    }
}
