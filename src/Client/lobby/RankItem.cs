using System.Globalization;
using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Gomoku.Client;

/// <summary>
/// One row of the ranking list: rank, score and name.
/// </summary>
public sealed class RankItem : MonoBehaviour
{
    public Text? countTx;

    public Text? scordTx;

    public Text? nameTx;

    public RankData? data;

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

        if (scordTx is not null)
        {
            scordTx.text = record.scord.ToString(CultureInfo.InvariantCulture);
        }

        if (nameTx is not null)
        {
            nameTx.text = record.name ?? string.Empty;
        }
    }
}
