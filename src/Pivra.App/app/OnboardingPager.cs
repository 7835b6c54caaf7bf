using Pivra.Engine;

namespace Pivra.App;

/// <summary>
/// The onboarding scene's steps: each step's Next button appears when its video shows its first frame;
/// Next moves to the following step, whose video starts as it becomes active. A video that cannot be
/// played shows its button at once: the step's caption still explains it.
/// </summary>
public sealed class OnboardingPager : Behaviour
{
    public SceneObject[] steps = [];
    public VideoPlayer[] videos = [];
    public SceneObject[] nextButtons = [];
    private int _current;

    protected override void Start()
    {
        for (var i = 0; i < videos.Length && i < nextButtons.Length; i++)
        {
            var button = nextButtons[i];
            videos[i].FirstFrameReady += _ => button.SetActive(true);
            videos[i].ErrorReceived += (_, _) => button.SetActive(true);
        }

        Show(0);
    }

    public void Next() => Show(Math.Min(_current + 1, steps.Length - 1));

    private void Show(int index)
    {
        _current = index;
        for (var i = 0; i < steps.Length; i++)
        {
            steps[i].SetActive(i == index);
        }
    }
}
