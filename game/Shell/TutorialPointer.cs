/// <summary>The tutorial's pointer hand; here only the record the squad editor writes to "pointer_pos".</summary>
public class TutorialPointer
{
    public class PointerData
    {
        public string id = "";
        public float x;
        public float y;
        public float r;
    }
}
