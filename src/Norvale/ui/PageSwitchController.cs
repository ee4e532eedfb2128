using Engine.Core;

namespace Norvale;

/// <summary>
/// One aspect of a widget with its pages; selecting a page replays that page's definitions. Page names are
/// made unique the first time the controller is used: an unnamed page is called "page{index}", a repeated
/// name gets the current Unix milliseconds appended.
/// </summary>
public abstract class PageSwitchController<TPage> where TPage : PageSwitchPage
{
    public string name = "";
    public TPage[]? pages;
    [Engine.Content.NotSerialized] public string? _curr;
    private Dictionary<string, TPage>? _dict;

    /// <summary>The selected page's name; setting it applies that page, even when it is already selected.</summary>
    public string selectedPage
    {
        get
        {
            Init();
            return _curr ?? "";
        }
        set
        {
            Init();
            if (value is null || !_dict!.TryGetValue(value, out var page))
            {
                Log.Warning(name + " does not have page named " + value);
                return;
            }
            _curr = value;
            page.Execute();
        }
    }

    /// <summary>Whether a page of that name exists.</summary>
    public bool HasPage(string page)
    {
        Init();
        return _dict!.ContainsKey(page);
    }

    private void Init()
    {
        pages ??= [];
        if (_dict is null)
        {
            var dict = new Dictionary<string, TPage>(StringComparer.Ordinal);
            for (int i = 0; i < pages.Length; i++)
            {
                var page = pages[i];
                if (page is null) continue;
                string pageName = string.IsNullOrEmpty(page.name) ? string.Format("page{0}", i) : page.name;
                // Appending again keeps the name unique even when two repeats fall in one millisecond.
                while (dict.ContainsKey(pageName)) pageName += DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
                page.name = pageName;
                dict.Add(pageName, page);
            }
            _dict = dict;
        }
        if (string.IsNullOrEmpty(_curr))
        {
            foreach (var page in pages)
                if (page is not null) { _curr = page.name; break; }
        }
    }
}
