namespace Tilevale.UI;

/// <summary>Layout-parent helpers: make a parent hold exactly the number of child views a list needs; and the one
/// way an amount is written on a screen.</summary>
public static class UIUtil
{
    /// <summary>
    /// An amount as every screen writes it (coins, rewards, banks, scores): whole, with the thousands separator of
    /// the current language's culture ("4,810" in English, "4.810" in German, "4 810" in French), so the same number
    /// never reads "4810" on one screen and "4,810" on the next.
    /// </summary>
    public static string Number(long value) => value.ToString("N0", Framework.LocalizationUtil.Culture);

    /// <summary>Uses the parent's first child as the template.</summary>
    public static List<T> AddChildrenInLayoutGroup<T>(Node parentTrans, int countNeed) where T : class
    {
        var template = parentTrans.ChildCount > 0 ? parentTrans.GetChild(0) : null;
        return AddChildrenInLayoutGroup<T>(parentTrans, template, countNeed, false);
    }

    /// <summary>Exactly <paramref name="countNeed"/> views in child order: existing children reused (shown unless
    /// <paramref name="getClose"/>), surplus children hidden, missing ones copied from <paramref name="template"/>.</summary>
    public static List<T> AddChildrenInLayoutGroup<T>(Node parentTrans, Node? template, int countNeed, bool getClose) where T : class
    {
        var result = new List<T>(Math.Max(0, countNeed));
        int c = parentTrans.ChildCount;
        if (countNeed < c)
        {
            for (int i = 0; i < c; i++)
            {
                var child = parentTrans.GetChild(i);
                if (i < countNeed)
                {
                    if (!getClose) child.SetActive(true);
                    if (child.GetComponent<T>() is { } t) result.Add(t);
                }
                else child.SetActive(false);
            }
            return result;
        }
        for (int i = 0; i < countNeed; i++)
        {
            if (i < c)
            {
                var child = parentTrans.GetChild(i);
                if (!getClose) child.SetActive(true);
                if (child.GetComponent<T>() is { } t) result.Add(t);
            }
            else if (template != null)
            {
                var copy = Place(Node.Instantiate(template), parentTrans);
                if (copy.GetComponent<T>() is { } t) result.Add(t);
            }
        }
        return result;
    }

    /// <summary>Like <see cref="AddChildrenInLayoutGroup{T}(Node, Node?, int, bool)"/> for parents whose children are
    /// not all views of type T: children without a T are left as they are.</summary>
    public static List<T> AddTItemInLayoutGroup<T>(Node parentTrans, Node? template, int countNeed, bool getClose) where T : class
    {
        var result = new List<T>(Math.Max(0, countNeed));
        for (int i = 0; i < parentTrans.ChildCount; i++)
        {
            var child = parentTrans.GetChild(i);
            if (child.GetComponent<T>() is not { } t) continue;
            if (result.Count < countNeed)
            {
                if (!getClose) child.SetActive(true);
                result.Add(t);
            }
            else child.SetActive(false);
        }
        while (result.Count < countNeed && template != null)
        {
            var copy = Node.Instantiate(template);
            if (!getClose) copy.SetActive(true);
            Place(copy, parentTrans);
            if (copy.GetComponent<T>() is { } t) result.Add(t);
            else
            {
                copy.SetActive(false);
                break;
            }
        }
        return result;
    }

    private static Node Place(Node copy, Node parent)
    {
        copy.SetParent(parent, false);
        copy.LocalScale = Vector2.One;
        copy.LocalPosition = Vector2.Zero;
        return copy;
    }
}
