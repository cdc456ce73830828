namespace Quillfen;
