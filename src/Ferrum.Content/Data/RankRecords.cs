namespace Ferrum.Content.Data;

/// <summary>
/// The seventeen ranks: order, experience threshold and title. Thresholds grow faster than
/// linearly, so early ranks come within a few matches and the admiral takes many hours of play.
/// </summary>
public static class RankRecords
{
    public static readonly IReadOnlyList<(string Resource, int Threshold, string Title)> All =
    [
        ("0_enlisted", 0, "Enlisted"),
        ("1_cadet_1st", 100, "Cadet 1st Class"),
        ("2_cadet_2nd", 250, "Cadet 2nd Class"),
        ("3_cadet_3rd", 500, "Cadet 3rd Class"),
        ("4_private", 900, "Private"),
        ("5_private_first_class", 1400, "Private First Class"),
        ("6_specialist", 2100, "Specialist"),
        ("7_corporal", 3000, "Corporal"),
        ("8_sergeant", 4200, "Sergeant"),
        ("9_staff_sergeant", 5700, "Staff Sergeant"),
        ("10_second_lieutenant", 7500, "Second Lieutenant"),
        ("11_first_lieutenant", 10000, "First Lieutenant"),
        ("12_captain", 13000, "Captain"),
        ("13_major", 17000, "Major"),
        ("14_colonel", 23000, "Colonel"),
        ("15_general", 32000, "General"),
        ("16_admiral", 50000, "Admiral"),
    ];

    /// <summary>Order, threshold and title of the rank stored under <paramref name="resource"/>, or null.</summary>
    public static (int Order, int Threshold, string Title)? Find(string resource)
    {
        for (var i = 0; i < All.Count; i++)
        {
            if (All[i].Resource == resource) return (i, All[i].Threshold, All[i].Title);
        }
        return null;
    }
}
