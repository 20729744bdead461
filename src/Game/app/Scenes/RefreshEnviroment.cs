using System.Collections;
using Marshfowl.Platform.Rendering;

/// <summary>Recomputes the scene's ambient light shortly after the scene starts.</summary>
public class RefreshEnviroment : Behaviour
{
    protected internal override void Start() => StartCoroutine(Refresh());

    IEnumerator Refresh()
    {
        yield return new WaitForSeconds(0.1f);
        RenderSettings.UpdateEnvironment();
    }
}
