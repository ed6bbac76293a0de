using System.Text;
using Ferrum.Data.Bindings;
using Ferrum.Engine.Injection;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Online;

namespace Ferrum.UI.Hud;

/// <summary>
/// A diagnostic line made from the label's own text, in which "%f" stands for the frame rate,
/// "%v" the game's version with its build number (1.2+57), "%u" the engine's version, "%d" the
/// device model, "%o" the operating system and "%q" the picture quality's name. Every frame the
/// frame rate is worked out again (from the smoothed frame time, undoing the time scale; from the
/// real frame time while the game is frozen).
/// </summary>
public sealed class InfoLabel : Behaviour
{
    private Text? _label;
    private string _text = "";
    private float _fps;
    private string _version = "";
    private BuildManifest _manifest = new();
    [Inject] private readonly BuildManifest? _buildManifest = null;

    // PERF: the template becomes one composite format with the frame rate as its only argument,
    // so a frame writes a number into the label's own buffer; made again only when the quality changes
    private string _format = "";
    private string? _formatQuality;

    /// <summary>The last frame rate worked out.</summary>
    public float Fps => _fps;

    protected override void OnCreate()
    {
        _label = SceneObject.GetComponent<Text>();
        _text = _label?.Content ?? "";
        _manifest = _buildManifest ?? _manifest;
        _version = _manifest.ToString();
    }

    protected override void OnUpdate()
    {
        if (_label is null) return;
        var clock = World.Clock;
        // frozen, the game's frame time is 0: the frames still drawn are counted on the real clock
        // the smoothed frame time is game time: divided by the time scale it is real time again
        _fps = clock.TimeScale > 0f ? 1f / (clock.SmoothDeltaTime / clock.TimeScale) : 1f / clock.UnscaledDeltaTime;
        var quality = World.Service<GraphicsQuality>().Name;
        if (!ReferenceEquals(quality, _formatQuality))
        {
            _formatQuality = quality;
            var device = SideServices.Of(SceneObject).Device;
            _format = MakeFormat(_text, _version, _manifest.engineVersion, device.DeviceModel, device.OperatingSystem, quality);
        }
        // rounded as "{0:0}" rounds: halves away from zero
        var shown = float.IsFinite(_fps) ? (int)Math.Clamp(MathF.Round(_fps, MidpointRounding.AwayFromZero), int.MinValue, int.MaxValue) : 0;
        _label.SetFormatted(_format, shown);
    }

    /// <summary>
    /// The template as a composite format: "%f" becomes the first argument, the other codes their
    /// texts, and braces anywhere else are kept as they are.
    /// </summary>
    public static string MakeFormat(string template, string version, string engineVersion, string deviceModel, string operatingSystem, string quality)
    {
        var b = new StringBuilder(template.Length + 32);
        for (var i = 0; i < template.Length; i++)
        {
            var c = template[i];
            if (c == '%' && i + 1 < template.Length)
            {
                var replacement = template[i + 1] switch
                {
                    'f' => "{0}",
                    'v' => Escape(version),
                    'u' => Escape(engineVersion),
                    'd' => Escape(deviceModel),
                    'o' => Escape(operatingSystem),
                    'q' => Escape(quality),
                    _ => null,
                };
                if (replacement is not null)
                {
                    b.Append(replacement);
                    i++;
                    continue;
                }
            }
            if (c is '{' or '}') b.Append(c);
            b.Append(c);
        }
        return b.ToString();
    }

    private static string Escape(string s) => s.Replace("{", "{{").Replace("}", "}}");
}
