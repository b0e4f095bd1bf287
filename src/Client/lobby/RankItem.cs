using System.Globalization;
using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Gomoku.Client;

/// <summary>
/// One row of the ranking list: rank, score and name, with a gold, silver or bronze medal
/// under the rank of places 1 to 3.
/// </summary>
public sealed class RankItem : MonoBehaviour
{
    public Text? countTx;

    public Text? scordTx;

    public Text? nameTx;

    public RankData? data;

    /// <summary>The medals of places 1, 2 and 3, in that order; the row shows at most one.</summary>
    public GameObject? medalsObj;

    /// <summary>The rank number is dark on a light medal; this is its colour on the plain seat.</summary>
    private static readonly Color MedalNumberColor = new(0.29f, 0.17f, 0.05f, 1f);

    private Color? seatNumberColor;

    protected override void Awake()
    {
        // The list container lays the rows out.
        transform.localScale = Vector3.one;
        if (transform is RectTransform rect)
        {
            rect.anchoredPosition = Vector2.zero;
        }
    }

    public void Init(int rank, RankData? record)
    {
        if (record is null)
        {
            return;
        }

        data = record;
        if (countTx is not null)
        {
            countTx.text = rank.ToString(CultureInfo.InvariantCulture);
        }

        ShowMedal(rank);

        if (scordTx is not null)
        {
            scordTx.text = record.scord.ToString(CultureInfo.InvariantCulture);
        }

        if (nameTx is not null)
        {
            nameTx.text = record.name ?? string.Empty;
        }
    }

    private void ShowMedal(int rank)
    {
        bool medalled = false;
        if (medalsObj is not null)
        {
            Transform medals = medalsObj.transform;
            for (int i = 0; i < medals.childCount; i++)
            {
                bool shown = i == rank - 1;
                medals.GetChild(i).gameObject.SetActive(shown);
                medalled |= shown;
            }
        }

        if (countTx is not null)
        {
            seatNumberColor ??= countTx.color;
            countTx.color = medalled ? MedalNumberColor : seatNumberColor.Value;
        }
    }
}
