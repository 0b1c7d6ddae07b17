using System.Text;

namespace com.quorvane.utils;

/// <summary>
/// Small shared operations: number and text encodings, time, tweens, sampling, geometry,
/// hierarchy searches. Frequently used ones allocate nothing: they reuse the shared waits and
/// builders here. Main thread only.
/// </summary>
public static partial class Utils
{
    public static readonly WaitInstruction waitEndOfFrame = Wait.EndOfFrame;
    public static readonly WaitInstruction waitFixedUpdate = Wait.FixedStep;
    public static readonly WaitInstruction waitSecond = Wait.Seconds(1f);
    public static readonly WaitInstruction waitHalfSecond = Wait.Seconds(0.5f);
    public static readonly WaitInstruction waitQuarterSecond = Wait.Seconds(0.25f);
    public static readonly WaitInstruction waitZeroSeconds = Wait.Seconds(0f);

    /// <summary>The digit characters, indexed by digit value.</summary>
    public static readonly char[] charToInt = "0123456789".ToCharArray();

    public const string base36chars = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ";

    static readonly StringBuilder _priceStringBuilder = new(16);

    public static readonly IntEqualityComparer intEqualityComparer = new();

    public static readonly Vector3 upVector = Vector3.up;
    public static readonly Vector3 downVector = Vector3.down;
    public static readonly Vector3 rightVector = Vector3.right;
    public static readonly Vector3 zeroVector = Vector3.zero;
    public static readonly Vector3 forwardVector = Vector3.forward;
    public static readonly Vector3 oneVector = Vector3.one;

    static string? s_applicationVersion;

    /// <summary>The text of the resource "versionString", read once.</summary>
    public static string ApplicationVersion
    {
        get
        {
            if (s_applicationVersion is not null) return s_applicationVersion;
            var asset = Resources.Load<TextAsset>("versionString");
            if (asset == null)
            {
                Log.Error("The resource \"versionString\" is missing.");
                return "";
            }
            return s_applicationVersion = asset.text.Trim();
        }
    }

    /// <summary>The grid cell of a 2D sample for cells of the given size.</summary>
    public readonly struct GridPos
    {
        public readonly int x;
        public readonly int y;

        public GridPos(Vector2 sample, float cellSize)
        {
            x = (int)(sample.x / cellSize);
            y = (int)(sample.y / cellSize);
        }
    }
}
