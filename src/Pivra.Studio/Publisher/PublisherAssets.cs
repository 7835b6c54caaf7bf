/*
 * Holds the page's style sheet and script as constants, which PublisherEndpoints serves at
 * /studio/studio.css and /studio/studio.js. The pages' content security policy allows styles and
 * scripts from the server's own addresses only, so neither can be moved inline into the markup.
 */
namespace Pivra.Studio.Publisher;

/// <summary>The page's style sheet and its one small script, served from the server itself.</summary>
public static class PublisherAssets
{
    /// <summary>
    /// The .picture rules lay an svg over the image at the same size, so circles drawn in it fall
    /// on the picture; both must stay inside one .picture element.
    /// </summary>
    public const string Css = """
        body { font-family: sans-serif; margin: 0; color: #222; background: #f6f5f2; }
        header { background: #2d3142; color: #fff; padding: .6em 1em; display: flex; gap: 1.2em; align-items: center; }
        header a, header button { color: #fff; background: none; border: 0; font: inherit; cursor: pointer; text-decoration: underline; }
        header form { margin-left: auto; }
        main { padding: 1em; max-width: 70em; }
        .message { padding: .6em 1em; border-radius: 4px; margin: .6em 0; }
        .refused { background: #fde2e1; border: 1px solid #d9534f; }
        .notice { background: #e3f4e1; border: 1px solid #4f9a47; }
        table { border-collapse: collapse; }
        td, th { padding: .4em .8em; border-bottom: 1px solid #ddd; text-align: left; vertical-align: middle; }
        img.thumb { max-width: 96px; max-height: 96px; }
        .picture { position: relative; display: inline-block; max-width: 480px; }
        .picture img { display: block; width: 100%; }
        .picture svg { position: absolute; left: 0; top: 0; width: 100%; height: 100%; }
        .picture circle { fill: none; stroke: #ff2d55; stroke-width: 1.5; }
        .stars { color: #e0a400; letter-spacing: .1em; }
        fieldset { border: 1px solid #ccc; margin: 1em 0; padding: .8em; }
        label { display: block; margin: .4em 0; }
        input[type=text], input[type=password], textarea { width: 100%; max-width: 40em; box-sizing: border-box; }
        textarea.json { font-family: monospace; height: 24em; }
        .off { color: #999; }
        """;

    /// <summary>
    /// Listens on the document and acts only for an input named picture while an element with the
    /// id preview exists. The object address it creates begins with blob:, which the policy in
    /// PublisherEndpoints.Protect has to keep allowing for images.
    /// </summary>
    public const string Script = """
        // Shows the chosen card picture before it is sent, so a wrong file is seen at once.
        document.addEventListener('change', function (event) {
          var input = event.target;
          if (input.name !== 'picture' || !input.files || input.files.length === 0) { return; }
          var preview = document.getElementById('preview');
          if (!preview) { return; }
          preview.src = URL.createObjectURL(input.files[0]);
          preview.hidden = false;
        });
        """;
}
