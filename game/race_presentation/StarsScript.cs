/// <summary>The win panel's stars: the better the position, the more of them light up.</summary>
public sealed class StarsScript : Component
{
    public SceneObject?[] Stars = new SceneObject?[3];

    public void SetStars(int rank)
    {
        for (int i = 0; i < Stars.Length - rank + 1 && i < Stars.Length; i++)
        {
            var star = Stars[i];
            if (star == null)
                continue;
            star.SetActive(true);
            star.GetComponent<Tween>()?.Play();
        }
    }
}
