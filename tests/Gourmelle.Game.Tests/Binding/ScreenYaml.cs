namespace Gourmelle.Game.Tests.Binding;

/// <summary>Small builders for the data files of binding tests.</summary>
static class ScreenYaml
{
    /// <summary>A component entry with its paths, indented for a components list at <paramref name="indent"/>.</summary>
    public static string View(string type, string? property = null, string? method = null, string? list = null,
        bool ignoreNamespaces = false, string extraFields = "", int indent = 6)
    {
        var fields = new List<string>();
        string ignore = ignoreNamespaces ? ", ignoreNamespaces: true" : "";
        if (property is not null) fields.Add($"propertyBindingPath: {{ bindingPath: '{property}'{ignore} }}");
        if (method is not null) fields.Add($"methodBindingPath: {{ bindingPath: '{method}'{ignore} }}");
        if (list is not null) fields.Add($"listBindingPath: {{ bindingPath: '{list}'{ignore} }}");
        if (extraFields.Length > 0) fields.Add(extraFields);
        string pad = new(' ', indent);
        return $"{pad}- type: {type}\n" + (fields.Count == 0 ? "" : $"{pad}  fields: {{ {string.Join(", ", fields)} }}\n");
    }

    /// <summary>A screen root object with a MenuScreen controller and the given children (already indented by 6).</summary>
    public static string Screen(string children, string name = "Screen") => $$"""
        objects:
          - name: {{name}}
            components:
              - type: MenuScreen
              - type: UIRootBinding
                fields: { _controller: { ref: . } }
            children:

        """ + children;
}
