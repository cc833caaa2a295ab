using System.Globalization;
using Cartelera.Platform.Media;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Playback;

/// <summary>
/// The playback speed, one of <see cref="Steps"/>: from the bar's menu or with [ and ], said in a notice
/// ("Velocidad 1,5×"). Each video starts at 1×; the position saves read the player's position whatever the speed.
/// </summary>
public sealed class PlayerSpeed : Component
{
    public static readonly float[] Steps = { 0.5f, 0.75f, 1f, 1.25f, 1.5f, 2f };

    private static readonly CultureInfo Spanish = CultureInfo.GetCultureInfo("es-ES");

    public VideoPlayer? video;

    /// <summary>The bar button's caption, which names the speed.</summary>
    public TextLabel? caption;

    public Action<string>? say;

    public float Speed { get; private set; } = 1;

    public static string Text(float speed) => speed.ToString("0.##", Spanish) + "×";

    public IReadOnlyList<PlayerMenuItem> Items() =>
        Steps.Select(s => new PlayerMenuItem(Text(s), s == Speed, () => Set(s))).ToList();

    public void Faster() => Set(Steps[Math.Min(Steps.Length - 1, Index() + 1)]);

    public void Slower() => Set(Steps[Math.Max(0, Index() - 1)]);

    public void Set(float speed)
    {
        Speed = speed;
        if (video is not null)
        {
            video.Rate = speed;
        }

        if (caption is not null)
        {
            caption.Text = "Velocidad " + Text(speed);
        }

        Log.Line(string.Create(CultureInfo.InvariantCulture, $"video speed {speed}"));
        say?.Invoke("Velocidad " + Text(speed));
    }

    protected override void OnStart()
    {
        Speed = 1;
        if (video is not null)
        {
            video.Rate = 1;
        }

        if (caption is not null)
        {
            caption.Text = "Velocidad " + Text(1);
        }
    }

    private int Index()
    {
        int i = Array.IndexOf(Steps, Speed);
        return i < 0 ? Array.IndexOf(Steps, 1f) : i;
    }
}
