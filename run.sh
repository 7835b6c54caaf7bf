#!/usr/bin/env bash
# Runs Pivra: embedded publisher servers on 127.0.0.1 and the virtual desk camera unless options say otherwise.
# ./run.sh serve --data-dir DIR runs the publisher's servers alone.
# --install publishes the app into the user's data folder with a desktop menu entry; --uninstall removes it.
set -euo pipefail
cd "$(dirname "$0")"

data_home="${XDG_DATA_HOME:-$HOME/.local/share}"
install_dir="$data_home/pivra"
desktop_file="$data_home/applications/pivra.desktop"
icon_file="$data_home/icons/hicolor/scalable/apps/pivra.svg"
marker="$install_dir/.installed-by-pivra"

uninstall() {
  if [ -e "$install_dir" ] && [ ! -f "$marker" ]; then
    echo "run.sh: $install_dir was not made by --install; leaving it" >&2
    exit 1
  fi
  # Only what --install wrote, listed in its marker.
  if [ -f "$marker" ]; then
    while IFS= read -r path; do
      [ -n "$path" ] && rm -f -- "$path"
    done < "$marker"
  fi
  rm -rf -- "$install_dir"
  echo "Pivra uninstalled"
}

install() {
  ./scripts/setup.sh
  dotnet build src/Pivra.App -c Release -v quiet -nologo
  if [ -e "$install_dir" ]; then
    uninstall >/dev/null
  fi
  mkdir -p "$install_dir" "$(dirname "$desktop_file")" "$(dirname "$icon_file")"
  printf '%s\n' "$desktop_file" "$icon_file" > "$marker"
  dotnet publish src/Pivra.App -c Release --no-build -v quiet -nologo -o "$install_dir/app"
  # The libraries bring native files for every platform; only this machine's are ever loaded here.
  rid=$(dotnet --info | sed -n 's/^ *RID: *//p' | head -n 1)
  for dir in "$install_dir/app/runtimes"/*/; do
    case "$(basename "$dir")" in
      "$rid" | linux | unix) ;;
      *) rm -rf -- "$dir" ;;
    esac
  done
  cp -r .demo "$install_dir/demo"
  # A desktop session's PATH may lack the SDK's folder: the launcher names the dotnet it was installed with.
  dotnet_path=$(command -v dotnet | sed -e "s/'/'\\\\''/g")
  {
    printf '#!/bin/sh\n# Starts the installed Pivra with its demo content, from wherever this folder lies.\n'
    printf "dotnet='%s'\n" "$dotnet_path"
    cat <<'LAUNCH'
dir=$(dirname "$(readlink -f "$0")")
exec "$dotnet" "$dir/app/Pivra.dll" --demo-content "$dir/demo" "$@"
LAUNCH
  } > "$install_dir/pivra"
  chmod +x "$install_dir/pivra"
  cp packaging/pivra.svg "$icon_file"
  # Exec quotes the launcher's path, escaping '"', '`', '$' and '\' twice (argument, then string) and '%' as '%%'.
  exec_path=$(printf '%s' "$install_dir/pivra" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g' -e 's/%/%%/g')
  while IFS= read -r line; do
    if [ "$line" = "Exec=@EXEC@" ]; then printf 'Exec="%s"\n' "$exec_path"; else printf '%s\n' "$line"; fi
  done < packaging/pivra.desktop.in > "$desktop_file.part"
  mv "$desktop_file.part" "$desktop_file"
  if command -v desktop-file-validate >/dev/null; then
    desktop-file-validate "$desktop_file"
  fi
  echo "Pivra installed in $install_dir; menu entry $desktop_file"
}

case "${1:-}" in
  --install) install; exit 0 ;;
  --uninstall) uninstall; exit 0 ;;
esac

./scripts/setup.sh
app=$(./scripts/publish-app.sh)
if [ "${1:-}" = serve ]; then
  # The publisher's servers alone: the options of Pivra.Studio, with the app's check of uploaded bundles.
  exec dotnet "$app" "$@"
fi
exec dotnet "$app" --demo-content .demo "$@"
