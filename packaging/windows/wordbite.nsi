; The Windows installer, built on any system by tools/publish.sh with NSIS's makensis:
;   makensis -DVERSION=1.0.0 -DSRCDIR=<published win-x64 folder> -DOUTFILE=<setup.exe> -DICON=<.ico> wordbite.nsi
; It installs for every user of the computer (Program Files, the Start menu and the public
; desktop), so a school can put it on each machine silently with "setup.exe /S" (and choose the
; folder with /D=C:\Path, last on the line). The players' progress is not in the program's folder
; but in each user's %LOCALAPPDATA%\wordbite, so neither an update nor the uninstaller touches it.
; A 64-bit installer for the 64-bit program (it also runs under a 64-bit-only Wine).
Target amd64-unicode
!include "MUI2.nsh"
!include "x64.nsh"

Name "Wordbite"
OutFile "${OUTFILE}"
InstallDir "$PROGRAMFILES64\Wordbite"
InstallDirRegKey HKLM "Software\Wordbite" "InstallDir"
RequestExecutionLevel admin
SetCompressor /SOLID lzma
BrandingText "Wordbite ${VERSION}"

VIProductVersion "${VERSION}.0"
VIAddVersionKey "ProductName" "Wordbite"
VIAddVersionKey "ProductVersion" "${VERSION}"
VIAddVersionKey "FileVersion" "${VERSION}"
VIAddVersionKey "FileDescription" "Wordbite ${VERSION} setup"
VIAddVersionKey "LegalCopyright" "Copyright (c) 2026-2027 The Wordbite authors; MIT licence"

!define UNINSTALL_KEY "Software\Microsoft\Windows\CurrentVersion\Uninstall\Wordbite"
!define MUI_ICON "${ICON}"
!define MUI_UNICON "${ICON}"
!define MUI_FINISHPAGE_RUN "$INSTDIR\Wordbite.Desktop.exe"
!insertmacro MUI_PAGE_LICENSE "${SRCDIR}\LICENSE"
!insertmacro MUI_PAGE_DIRECTORY
!insertmacro MUI_PAGE_INSTFILES
!insertmacro MUI_PAGE_FINISH
!insertmacro MUI_UNPAGE_CONFIRM
!insertmacro MUI_UNPAGE_INSTFILES
!insertmacro MUI_LANGUAGE "English"

Function .onInit
  ${IfNot} ${RunningX64}
    MessageBox MB_ICONSTOP "Wordbite needs a 64-bit Windows." /SD IDOK
    Abort
  ${EndIf}
  SetRegView 64
  SetShellVarContext all
FunctionEnd

Function un.onInit
  SetRegView 64
  SetShellVarContext all
FunctionEnd

Section "Wordbite"
  SetOutPath "$INSTDIR"
  ; An earlier version's program files go first, so that none of them stays beside the new ones.
  IfFileExists "$INSTDIR\Wordbite.Desktop.exe" 0 +3
    RMDir /r "$INSTDIR\assets"
    Delete "$INSTDIR\*.dll"
  File /r "${SRCDIR}\*.*"
  WriteUninstaller "$INSTDIR\uninstall.exe"

  CreateDirectory "$SMPROGRAMS\Wordbite"
  CreateShortcut "$SMPROGRAMS\Wordbite\Wordbite.lnk" "$INSTDIR\Wordbite.Desktop.exe" "" "$INSTDIR\Wordbite.Desktop.exe" 0
  CreateShortcut "$DESKTOP\Wordbite.lnk" "$INSTDIR\Wordbite.Desktop.exe" "" "$INSTDIR\Wordbite.Desktop.exe" 0

  WriteRegStr HKLM "Software\Wordbite" "InstallDir" "$INSTDIR"
  WriteRegStr HKLM "${UNINSTALL_KEY}" "DisplayName" "Wordbite"
  WriteRegStr HKLM "${UNINSTALL_KEY}" "DisplayVersion" "${VERSION}"
  WriteRegStr HKLM "${UNINSTALL_KEY}" "Publisher" "The Wordbite authors"
  WriteRegStr HKLM "${UNINSTALL_KEY}" "DisplayIcon" "$INSTDIR\Wordbite.Desktop.exe"
  WriteRegStr HKLM "${UNINSTALL_KEY}" "InstallLocation" "$INSTDIR"
  WriteRegStr HKLM "${UNINSTALL_KEY}" "UninstallString" '"$INSTDIR\uninstall.exe"'
  WriteRegStr HKLM "${UNINSTALL_KEY}" "QuietUninstallString" '"$INSTDIR\uninstall.exe" /S'
  WriteRegDWORD HKLM "${UNINSTALL_KEY}" "NoModify" 1
  WriteRegDWORD HKLM "${UNINSTALL_KEY}" "NoRepair" 1
SectionEnd

Section "Uninstall"
  ; Only a folder that holds the program is emptied, and only of the program's own files.
  IfFileExists "$INSTDIR\Wordbite.Desktop.exe" +3 0
    MessageBox MB_ICONSTOP "$INSTDIR does not hold Wordbite; nothing was removed." /SD IDOK
    Abort
  Delete "$DESKTOP\Wordbite.lnk"
  Delete "$SMPROGRAMS\Wordbite\Wordbite.lnk"
  RMDir "$SMPROGRAMS\Wordbite"
  RMDir /r "$INSTDIR\assets"
  RMDir /r "$INSTDIR\licenses"
  Delete "$INSTDIR\*.dll"
  Delete "$INSTDIR\*.exe"
  Delete "$INSTDIR\*.json"
  Delete "$INSTDIR\*.pdb"
  Delete "$INSTDIR\*.md"
  Delete "$INSTDIR\LICENSE"
  RMDir "$INSTDIR"
  DeleteRegKey HKLM "${UNINSTALL_KEY}"
  DeleteRegKey HKLM "Software\Wordbite"
SectionEnd
