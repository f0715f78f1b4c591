"""Reading and writing content JSON for the content tools."""
import json, os

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content")


def write(path, obj, header, tool):
    """Writes content/<path>.json with a header comment naming the tool that wrote it."""
    full = os.path.join(ROOT, path + ".json")
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "w") as f:
        f.write("// " + header + "\n// Written by tools/" + tool + "; change it there.\n")
        f.write(json.dumps(obj, indent=1))
        f.write("\n")


def load(path):
    """content/<path>.json without its comment lines."""
    with open(os.path.join(ROOT, path + ".json")) as f:
        return json.loads("\n".join(line for line in f if not line.lstrip().startswith("//")))
