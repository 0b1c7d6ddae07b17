/*
 * Keeps the wording for simulated players in three shared arrays: two pools of remarks, split by
 * how much a plate is liked, and one of names. The readonly keyword fixes only the references, so
 * a write to an element would be seen by the whole process.
 */
namespace com.quorvane.server.community;

/// <summary>What simulated players say; the first half for plates they like a lot.</summary>
internal static class Phrases
{
    public static readonly string[] Warm =
    [
        "Gorgeous plating!",
        "This looks good enough to eat.",
        "Love the colours here.",
        "So much care in every detail.",
        "That filter really suits it.",
        "Chef's kiss!",
        "I'd order this in a heartbeat.",
        "Beautifully balanced plate.",
    ];

    public static readonly string[] Mild =
    [
        "Nice one.",
        "Simple and clean.",
        "Looks tasty.",
        "I like where this is going.",
        "Cute plate!",
        "A bit more garnish next time?",
        "Solid effort.",
        "Yum.",
    ];

    public static readonly string[] Names =
    [
        "Mira", "Tobias", "Ines", "Kofi", "Yuki", "Lena", "Rafael", "Suki", "Omar", "Greta", "Anouk", "Pavel",
    ];
}
